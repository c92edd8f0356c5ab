/*
 * Drives the remote configuration client from fetch to stored preference, using a JSON file in the
 * rig's data folder as the server. A typical test waits for the client to be ready, writes the
 * file, starts a fetch and settles until the answer has arrived. A successful fetch only changes
 * the active values; DisplayData is what copies them into the preferences, where a switch is
 * stored as 1 for true and 2 for false. The remaining checks read the log and the status text.
 */
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests.Services;

public class RemoteConfigTests
{
    /// <summary>
    /// Initialisation finishes some frames after the scene is built, so tests call this before they
    /// fetch or copy anything. It fails the test if the client is not ready within the limit of 30.
    /// </summary>
    private static void Ready(ServiceRig r) => Assert.True(r.Host.StepUntil(() => r.Firebase.isFirebaseInitialized, 30));

    [Fact]
    public void Ready_client_logs_and_shows_its_status_and_a_first_copy_stores_the_defaults()
    {
        using var r = new ServiceRig();
        Ready(r);
        Assert.Equal(1, r.Log.Count("RemoteConfig configured and ready!"));
        Assert.Equal("  RemoteConfig configured and ready!  ", r.InfoText);

        r.Firebase.DisplayData();
        // Nothing has been fetched, so both switches hold their default of false, stored as 2. A 0
        // would not tell a stored false from a missing key.
        Assert.Equal(2, r.Engine.Prefs.GetInt("admob_onof"));
        Assert.Equal(2, r.Engine.Prefs.GetInt("update_is"));
        var url = r.Engine.Prefs.GetString("update_url");
        Assert.Equal(Platform.GamePageUrl(r.Engine), url);
        Assert.Equal("current Data: admob => False Update OnOff => False Update Url => " + url, r.InfoText);
    }

    /// <summary>
    /// The situation a fetch meets. NoFile still counts as a success, while Overlapping has two
    /// fetches out at once: the first to return reports the other as pending, and only the second
    /// reports the data as loaded.
    /// </summary>
    public enum Source { NoFile, GoodFile, BrokenJson, NotAnObject, Throttled, Cancelled, Overlapping }

    [Theory]
    [InlineData(Source.NoFile, new[] { "Fetch completed successfully!", "Remote data loaded and ready (last fetch time " })]
    [InlineData(Source.GoodFile, new[] { "Fetch completed successfully!", "Remote data loaded and ready (last fetch time " })]
    [InlineData(Source.BrokenJson, new[] { "Fetch encountered an error.", "Fetch failed for unknown reason" })]
    [InlineData(Source.NotAnObject, new[] { "Fetch encountered an error.", "Fetch failed for unknown reason" })]
    [InlineData(Source.Throttled, new[] { "Fetch encountered an error.", "Fetch throttled until " })]
    [InlineData(Source.Cancelled, new[] { "Fetch canceled." })]
    [InlineData(Source.Overlapping, new[] { "Fetch completed successfully!", "Latest Fetch call still pending.", "Fetch completed successfully!", "Remote data loaded and ready (last fetch time " })]
    public void Each_way_a_fetch_ends_writes_its_own_lines(Source source, string[] expected)
    {
        // With a limit of 1, the extra fetch made below for Throttled uses up the whole allowance,
        // so the fetch under test is the one turned away.
        using var r = new ServiceRig(ServiceRig.Quick(fetchLimit: source == Source.Throttled ? 1 : 5));
        Ready(r);
        if (source == Source.GoodFile) r.WriteRemote("{ \"admob_on\": true }");
        if (source == Source.BrokenJson) r.WriteRemote("{ \"admob_on\": tru");
        if (source == Source.NotAnObject) r.WriteRemote("[1, 2, 3]");
        if (source == Source.Throttled)
        {
            r.Firebase.FetchDataAsync();
            r.Settle();
        }
        // Taken after the warm-up fetch, so that its lines are not counted among the results.
        int from = r.Log.Lines.Count;
        r.Firebase.FetchDataAsync();
        if (source == Source.Overlapping)
        {
            // A second fetch, a moment later, is still out when the first one comes back.
            r.Host.Step(2);
            r.Firebase.FetchDataAsync();
        }
        // No frame has run since the fetch began, so it is still outstanding when it is cancelled.
        if (source == Source.Cancelled) ((LocalRemoteConfig)Platform.RemoteConfig(r.Engine)).CancelFetches();
        r.Settle();

        // Drops the opening line and the detail lines of the services, leaving just the outcome.
        // The count is compared first, which catches extra lines and keeps the index in range;
        // prefixes are enough because some lines end in a time.
        var lines = r.LinesSince(from).Where(l => l != "Fetching data..." && !l.StartsWith("remote config: ") && !l.StartsWith("game services: ")).ToList();
        Assert.Equal(expected.Length, lines.Count);
        for (int i = 0; i < expected.Length; i++) Assert.StartsWith(expected[i], lines[i]);
        Assert.Equal("Fetching data...", r.LinesSince(from)[0]);
    }

    [Fact]
    public void A_broken_file_names_itself_in_the_log_and_leaves_the_active_values()
    {
        using var r = new ServiceRig();
        Ready(r);
        r.WriteRemote("{ \"update_on_off\": true }");
        r.Firebase.FetchDataAsync();
        r.Settle();
        // The first fetch made the switch true. The cut-off file must fail as a whole, so the copy
        // made afterwards still stores 1 rather than the default 2.
        r.WriteRemote("{ \"update_on_off\": ");
        r.Firebase.FetchDataAsync();
        r.Settle();
        Assert.True(r.Log.Contains("remote_config.json: not valid JSON"));
        r.Firebase.DisplayData();
        Assert.Equal(1, r.Engine.Prefs.GetInt("update_is"));
    }

    [Fact]
    public void Throttled_until_names_the_end_of_the_window()
    {
        var now = new DateTime(2026, 12, 24, 10, 0, 0);
        // The client reads the time through a lambda over the local variable, so assigning to now
        // moves its clock. It has to be installed before the first scene, whose components pick up
        // the service.
        using var r = new ServiceRig(beforeFirstScene: e =>
            e.SetService<IRemoteConfigClient>(new LocalRemoteConfig(Platform.Dispatcher(e), e.DataDir, ServiceRig.Quick(fetchLimit: 2), () => now)));
        Ready(r);
        // The fetches happen at 10:00, 10:10 and 10:20. Two fill the limit, so the third is
        // refused until 11:00, one hour after the first.
        for (int i = 0; i < 3; i++)
        {
            r.Firebase.FetchDataAsync();
            r.Settle();
            now = now.AddMinutes(10);
        }
        Assert.Equal(1, r.Log.Count("Fetch throttled until " + new DateTime(2026, 12, 24, 11, 0, 0).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // Once the first fetch has left the window, the source is asked again.
        now = new DateTime(2026, 12, 24, 11, 0, 1);
        r.Firebase.FetchDataAsync();
        r.Settle();
        // The successes are those of 10:00, 10:10 and 11:00:01; the refused one adds none.
        Assert.Equal(3, r.Log.Count("Fetch completed successfully!"));
    }

    [Fact]
    public void A_fetched_switch_reaches_the_store_only_at_the_next_visit()
    {
        // The scene now holds the component that fetches and copies in the same frame, once per
        // visit.
        using var r = new ServiceRig(readRemote: true);
        r.WriteRemote("{ \"admob_on\": \"yes\", \"update_on_off\": 1, \"update_url_link\": \"https://example.org/new\" }");
        Ready(r);
        r.Host.Step();
        // This visit's copy was made in the frame its fetch started: the defaults.
        Assert.Equal((2, 2), (r.Engine.Prefs.GetInt("admob_onof"), r.Engine.Prefs.GetInt("update_is")));
        r.Settle();
        // The fetch has landed and its values are active, yet the preference keeps the default
        // because nothing copies again during this visit.
        Assert.Equal(2, r.Engine.Prefs.GetInt("update_is"));
        Assert.True(r.Log.Contains("Remote data loaded and ready"));

        // A new scene brings a new copying component whose once-only flag is set again. Its copy
        // finds the values activated by the earlier visit; both "yes" and the number 1 count as
        // true.
        r.Visit(ServiceRig.MenuAgain);
        Ready(r);
        r.Host.Step();
        Assert.Equal((1, 1), (r.Engine.Prefs.GetInt("admob_onof"), r.Engine.Prefs.GetInt("update_is")));
        Assert.Equal("https://example.org/new", r.Engine.Prefs.GetString("update_url"));
    }

    [Fact]
    public void The_next_run_of_the_game_starts_from_the_last_activated_values()
    {
        // The test owns this folder and passes it to both rigs, since a second run needs the files
        // of the first. It is deleted in the finally block, after the second rig has been
        // disposed.
        var dir = Path.Combine(Path.GetTempPath(), "archery-remote-kept-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new ServiceRig(readRemote: true, dir: dir))
            {
                first.WriteRemote("{ \"update_on_off\": true, \"update_url_link\": \"https://example.org/v2\" }");
                Ready(first);
                first.Host.Step();
                first.Settle();
                Assert.True(first.Log.Contains("Remote data loaded and ready"));
            }
            // The server is out of reach in the next run; the first visit still copies what was activated.
            File.Delete(Path.Combine(dir, "remote_config.json"));
            using var second = new ServiceRig(readRemote: true, dir: dir);
            Ready(second);
            second.Host.Step();
            // The first run copied only defaults into its preferences, so a 1 here must come from
            // the activated values kept on disk.
            Assert.Equal(1, second.Engine.Prefs.GetInt("update_is"));
            Assert.Equal("https://example.org/v2", second.Engine.Prefs.GetString("update_url"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(new byte[] { (byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}' })]
    [InlineData(new byte[] { (byte)'{', (byte)'"', (byte)'\\', (byte)'u', (byte)'D', (byte)'8', (byte)'0', (byte)'0', (byte)'"', (byte)':', (byte)'1', (byte)'}' })]
    public void A_configuration_whose_text_cannot_be_read_fails_the_fetch_without_throwing(byte[] json)
    {
        // The damage sits in the text of a property name, not in the JSON punctuation. The parser
        // has to report it through its return value and problem text; an exception would fail the
        // test.
        Assert.False(LocalRemoteConfig.TryParseValues(json, new Dictionary<string, string>(), out var problem));
        Assert.NotEmpty(problem);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("zero")]
    public void A_special_file_in_place_of_the_configuration_fails_the_fetch_without_blocking(string kind)
    {
        using var r = new ServiceRig();
        Ready(r);
        // Opening a named pipe for reading normally waits for a writer, so a plain read could hang
        // the game. The saved active values are replaced as well, which puts a special file at
        // both paths during the fetch.
        SpecialFiles.Make(kind, Path.Combine(r.Dir, "remote_config.json"));
        SpecialFiles.Make(kind, Path.Combine(r.Dir, "remote_config_active.json"));
        r.Firebase.FetchDataAsync();
        r.Settle();
        Assert.True(r.Log.Contains("remote_config.json: is not a regular file"));
        Assert.True(r.Log.Contains("Fetch encountered an error."));
    }

    /// <summary>
    /// True is the JSON literal, the number 1, or a word such as "on" or "TRUE" in any of the
    /// tested spellings. Unknown words, null and nested objects count as false and do not fail the
    /// fetch.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("\"TRUE\"", true)]
    [InlineData("\"on\"", true)]
    [InlineData("1", true)]
    [InlineData("false", false)]
    [InlineData("0", false)]
    [InlineData("\"maybe\"", false)]
    [InlineData("null", false)]
    [InlineData("{\"nested\": true}", false)]
    public void Booleans_follow_the_clients_rule(string json, bool expected)
    {
        using var r = new ServiceRig();
        Ready(r);
        // The case text is spliced in as raw JSON, which is why string cases carry their own
        // quotes.
        r.WriteRemote("{ \"admob_on\": " + json + " }");
        r.Firebase.FetchDataAsync();
        r.Settle();
        r.Firebase.DisplayData();
        Assert.Equal(expected ? 1 : 2, r.Engine.Prefs.GetInt("admob_onof"));
    }

    [Fact]
    public void Missing_dependencies_log_an_error_and_nothing_is_ever_copied()
    {
        using var r = new ServiceRig(readRemote: true, beforeFirstScene: e =>
            e.SetService<IServiceDependencies>(new LocalServiceDependencies(DependencyStatus.UnavailableMissing)));
        // Ready would fail here, as the client never initialises, so a fixed number of frames is
        // run instead.
        r.Host.Step(30);
        Assert.False(r.Firebase.isFirebaseInitialized);
        Assert.Equal(1, r.Log.Count("Could not resolve all remote configuration dependencies: UnavailableMissing"));
        Assert.Equal(1, r.Log.Count("Could not resolve all push message dependencies: UnavailableMissing"));
        Assert.False(r.Log.Contains("Fetching data..."));
        // HasKey shows that not even the defaults were copied; reading a number could not show
        // that.
        Assert.False(r.Engine.Prefs.HasKey("update_is"));
    }

    [Fact]
    public void All_keys_are_listed_with_the_test_prefix_apart()
    {
        using var r = new ServiceRig();
        Ready(r);
        r.WriteRemote("{ \"config_test_string\": \"a\", \"zeta\": 2 }");
        r.Firebase.FetchDataAsync();
        r.Settle();
        int from = r.Log.Lines.Count;
        r.Firebase.DisplayAllKeys();
        // The list joins the defaults with the fetched keys, in alphabetical order. Only one key
        // matches the prefix, and the status text ends up with just the last line written.
        Assert.Equal(new[]
        {
            "Current Keys:", "    admob_on", "    config_test_string", "    update_on_off", "    update_url_link", "    zeta",
            "GetKeysByPrefix(\"config_test_s\"):", "    config_test_string",
        }, r.LinesSince(from));
        Assert.Equal("    config_test_string", r.InfoText);
    }
}
