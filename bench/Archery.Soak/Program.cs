using Archery.Soak;

// The reliability suite: kill trials of a real writer process, and a fuzz of every file kind the game reads.
//   trials [--trials N] [--lanes L] [--seed S]   kill a writer of saves and preferences N times, check every file
//   clears [--trials N] [--lanes L] [--seed S]   kill the real game N times while it clears stages, check each clear landed whole
//   fuzz [--inputs N] [--seed S] [--max-ms M]    feed damaged files of every kind to the game's readers (fails above M ms, default 50)
//   writer --data-dir DIR --start V              (child) write saves and preferences with growing values until killed
//   clearer --data-dir DIR                      (child) clear real stages one after another until killed
//   hold --data-dir DIR --seconds S              (child) take a data folder like the game does, say how, write, wait
var mode = args.Length > 0 ? args[0] : "";
var opts = Options.Parse(args.Skip(1).ToArray());
return mode switch
{
    "trials" => KillTrials.Run(opts.Int("trials", 1000), opts.Int("lanes", 4), opts.Int("seed", 1)),
    "clears" => ClearTrials.Run(opts.Int("trials", 1000), opts.Int("lanes", 4), opts.Int("seed", 1)),
    "clearer" => ClearTrials.Clearer(opts.Text("data-dir")),
    "fuzz" => Fuzz.Run(opts.Int("inputs", 100_000), opts.Int("seed", 1), opts.Int("max-ms", 50)),
    "writer" => Writer.Run(opts.Text("data-dir"), opts.Int("start", 1)),
    "hold" => Hold.Run(opts.Text("data-dir"), opts.Int("seconds", 5)),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Archery.Soak trials [--trials N] [--lanes L] | clears [--trials N] [--lanes L] | fuzz [--inputs N] | writer --data-dir DIR --start V | hold --data-dir DIR --seconds S");
    return 2;
}
