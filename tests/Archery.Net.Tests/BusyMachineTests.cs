namespace Archery.Net.Tests;

/// <summary>Tests that take the whole shared thread pool for a while: they run alone, after the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BusyMachineCollection
{
    public const string Name = "busy machine";
}

/// <summary>The room client on a machine too busy to run its queued work for a while.</summary>
[Collection(BusyMachineCollection.Name)]
public class BusyMachineTests
{
    /// <summary>
    /// Every thread of the shared pool is held for longer than the server has to answer, as on a
    /// loaded machine; the server answers at once on its own threads. The search must go on to the
    /// queue, not end with "did not answer" for a request this game had not even sent.
    /// </summary>
    [Fact]
    public void A_game_too_busy_to_run_its_queued_work_is_not_told_the_server_did_not_answer()
    {
        using var rig = new NetRig();
        var (client, heard) = rig.Client();
        int released = 0;
        for (int i = 0; i < 256; i++)
            ThreadPool.UnsafeQueueUserWorkItem(_ => { while (Volatile.Read(ref released) == 0) Thread.Sleep(5); }, null);
        try
        {
            client.FindRoom("127.0.0.1", rig.Port, "A", 1, 1, 0);
            // The busy spell lasts past the 5 s answer deadline (it ends early only if the search fails).
            Wait.Until(() => heard.Saw("failed"), client.AnswerTimeout.TotalSeconds + 1.5);
        }
        finally { Volatile.Write(ref released, 1); }
        Assert.True(Wait.Until(() => heard.Saw("progress 20") || heard.Saw("failed")), string.Join("; ", heard.Events));
        // A deadline that came due while the pool was held runs late, once it is free: it must count for nothing now.
        Assert.False(Wait.Until(() => heard.Saw("failed"), 2), string.Join("; ", heard.Events));
        Assert.True(heard.Saw("progress 20"), string.Join("; ", heard.Events));
    }
}
