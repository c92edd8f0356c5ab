/*
 * Drives the main menu through MenuHarness with key presses and clicks, and checks how a name gets
 * from the prompt's text field into the profile. Results are read in up to three places: the text
 * on the panels, the JSON profile in the harness folder, and the profile held in memory by
 * Platform. Passing named: false starts a player who has chosen no name, which brings up the
 * prompt. Calling Visit opens the menu again on the same folder, so what still shows afterwards
 * was really kept. One theory skips the menu and puts the name rules to ArcherName.Check directly.
 */
using System.Text;
using System.Text.Json;
using Archery.Engine;
using Archery.Game;

namespace Archery.Game.Tests.Menu;

/// <summary>The archer's name: asked for at the first start, kept in the profile, shown and changed on the profile card.</summary>
public class ArcherNameTests
{
    private static string ProfilePath(MenuHarness m) => Path.Combine(m.Dir, "player_profile.json");

    /// <summary>
    /// Reads the disk again on each call, so an assertion sees what was saved and not what the game
    /// still holds in memory.
    /// </summary>
    private static JsonElement Profile(MenuHarness m) => JsonDocument.Parse(File.ReadAllText(ProfilePath(m))).RootElement;

    private static UiTextField Field(MenuHarness m) => m.Obj("NamePanel/Card/NameField").GetComponent<UiTextField>()!;

    /// <summary>
    /// Works through the keyboard, so the field must have the focus and the caret must stand at the
    /// end. Twenty presses are more than the longest name allowed, 16 characters.
    /// </summary>
    private static void ClearField(MenuHarness m)
    {
        for (int i = 0; i < 20; i++) m.Host.TapKey("backspace");
    }

    [Fact]
    public void The_first_start_asks_for_a_name_offering_one_and_the_typed_name_is_kept_and_shown()
    {
        using var m = new MenuHarness(named: false);
        Assert.True(m.OnTop("NamePanel/Card/NameOk"));
        Assert.Equal(namePrompt.FirstTitle, m.Text("NamePanel/Card/Title"));
        Assert.Equal(ArcherName.Default, Field(m).text);
        Assert.True(Field(m).IsFocused); // typing goes straight in

        ClearField(m);
        m.Host.TypeSlowly("Zoë Hood");
        // Four steps left from the end put the caret just before the H. Backspace then removes the
        // space and the hyphen goes in its place, so the test fails if the caret is ignored and
        // editing happens only at the end.
        m.Host.TapKey("left"); m.Host.TapKey("left"); m.Host.TapKey("left"); m.Host.TapKey("left");
        m.Host.TapKey("backspace");
        m.Host.Type("-"); m.Host.Step();
        Assert.Equal("Zoë-Hood", Field(m).text);
        m.Host.TapKey("return");
        m.Host.Step();

        Assert.False(m.Visible("NamePanel/Card"));
        Assert.Equal("Zoë-Hood", m.Text("ProfileCard/ProfileName"));
        Assert.Equal("Zoë-Hood", Profile(m).GetProperty("Name").GetString());
        Assert.True(Profile(m).GetProperty("NameChosen").GetBoolean());

        m.Visit();
        Assert.False(m.Visible("NamePanel/Card")); // asked once
        Assert.Equal("Zoë-Hood", m.Text("ProfileCard/ProfileName"));
    }

    [Theory]
    [InlineData("", ArcherName.Empty)]
    [InlineData("   ", ArcherName.Empty)]
    [InlineData("Robin of Locksley", ArcherName.TooLong)] // 17
    [InlineData("Robin!", ArcherName.BadCharacter)]
    [InlineData("Rob\u202Ein", ArcherName.Control)] // a right-to-left override
    [InlineData("🙂 Robin", ArcherName.BadCharacter)]
    public void A_refused_name_stays_in_the_field_with_the_reason_and_nothing_is_kept(string typed, string reason)
    {
        using var m = new MenuHarness(named: false);
        // The profile file exists before a name is chosen. Its whole text is kept here, so a
        // change to any property would show, not only one to the name.
        var before = File.ReadAllText(ProfilePath(m));
        ClearField(m);
        Field(m).maxLength = 32; // longer than the rules, so the rule itself is what refuses
        m.Host.Type(typed); m.Host.Step();
        m.Click("NamePanel/Card/NameOk");
        m.Host.Step();
        Assert.True(m.Visible("NamePanel/Card"));
        Assert.Equal(reason, m.Text("NamePanel/Card/NameMessage"));
        Assert.Equal(before, File.ReadAllText(ProfilePath(m)));
        Assert.False(Platform.Profile(m.Engine).NameChosen);
    }

    /// <summary>
    /// A null in the second column means the name is refused; otherwise the column holds the exact
    /// text to keep, with outer spaces trimmed.
    /// </summary>
    [Theory]
    [InlineData("Robin", "Robin")]
    [InlineData("  Robin Hood ", "Robin Hood")]
    [InlineData("Zoe\u0308", "Zoë")]             // normalised to one character
    [InlineData("Ярослав", "Ярослав")]
    [InlineData("李小龍", "李小龍")]
    [InlineData("x-y_z 9", "x-y_z 9")]
    [InlineData("abcdefghijklmnop", "abcdefghijklmnop")] // 16
    [InlineData("\u0301abc", null)]                // a mark with no letter under it
    [InlineData("a\tb", null)]
    [InlineData("a\u200Db", null)]                  // a zero-width joiner is a format character
    public void The_name_rules_take_letters_of_any_script_and_normalise_them(string raw, string? kept)
    {
        Assert.Equal(kept, ArcherName.Check(raw, out var error));
        // Exactly one of the two is null: a kept name comes without an error, and a refused one
        // must give a reason.
        Assert.Equal(kept == null, error != null);
    }

    [Fact]
    public void The_profile_card_shows_the_badge_the_name_and_offline_and_renames_through_the_prompt()
    {
        using var m = new MenuHarness();
        m.Host.StepSeconds(0.5f);
        Assert.Equal("Archer", m.Text("ProfileCard/ProfileName"));
        Assert.Equal(profileCard.OfflineText, m.Text("ProfileCard/ProfileStatus"));
        // The painter records the draw calls, so the badge is found by its sprite key without
        // comparing pixels on a screen.
        var painter = new RecordingUiPainter();
        m.Engine.Ui.Draw(painter, 1280, 720);
        Assert.Contains(painter.Calls, c => c.Kind == UiPaintKind.Sprite && c.SpriteKey == profileCard.BadgeKey);
        // Held from before the rename, to be compared with the badge drawn for the new name at the
        // end.
        var badge = m.Engine.Ui.Pictures[profileCard.BadgeKey];

        m.Click("ProfileCard/ChangeName");
        Assert.Equal(namePrompt.ChangeTitle, m.Text("NamePanel/Card/Title"));
        ClearField(m);
        m.Host.Type("Robin"); m.Host.Step();
        // Cancel must drop the typed text; the card and the next prompt both still say Archer.
        m.Click("NamePanel/Card/NameCancel");
        Assert.Equal("Archer", m.Text("ProfileCard/ProfileName"));

        m.Click("ProfileCard/ChangeName");
        Assert.Equal("Archer", Field(m).text); // the prompt starts from the name kept
        ClearField(m);
        m.Host.Type("Robin"); m.Host.Step();
        m.Click("NamePanel/Card/NameOk");
        m.Host.Step();
        Assert.Equal("Robin", m.Text("ProfileCard/ProfileName"));
        m.Visit();
        // The same badge: it comes from the player's id, not the name.
        Assert.Equal(badge.Rgba, m.Engine.Ui.Pictures[profileCard.BadgeKey].Rgba);
    }

    [Fact]
    public void Keys_typed_into_the_name_press_nothing_behind_the_prompt()
    {
        using var m = new MenuHarness(named: false);
        ClearField(m);
        // The first Escape is used up by the field: it loses the focus, while the prompt stays and
        // the exit panel does not open.
        m.Host.KeyDown("escape"); m.Host.Step(); m.Host.KeyUp("escape"); m.Host.Step(); // lets the field go
        Assert.False(Field(m).IsFocused);
        Assert.False(m.Visible("ExitPanel/Card"));
        m.Host.TapKey("escape"); // now the back key closes the prompt, not the menu
        Assert.False(m.Visible("NamePanel/Card"));
        Assert.False(m.Visible("ExitPanel/Card"));
    }

    [Fact]
    public void A_profile_file_that_cannot_be_read_is_never_replaced()
    {
        // The JSON breaks off before the value of Name, so it cannot be parsed. With open: false
        // the menu waits for the first Visit, which leaves time to take a copy of the bytes.
        using var m = new MenuHarness(named: false, open: false,
            seed: h => File.WriteAllText(Path.Combine(h.Dir, "player_profile.json"), "{ \"Id\": \"local-abc\", \"Name\": "));
        var damaged = File.ReadAllBytes(ProfilePath(m));
        m.Visit();
        ClearField(m);
        m.Host.Type("Robin"); m.Host.Step();
        m.Host.TapKey("return");
        Assert.Equal("Robin", m.Text("ProfileCard/ProfileName")); // plays on, in memory
        m.Visit();
        Assert.Equal(damaged, File.ReadAllBytes(ProfilePath(m)));
        // Two visits meet the same damaged file, yet the log may mention it only once.
        Assert.Equal(1, m.Log.Lines.Count(l => l.Contains("player_profile.json cannot be read")));
    }
}
