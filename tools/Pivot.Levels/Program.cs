using Pivot.Levels;

// pivot-levels COMMAND ...: tools for level authors.
//   format [--check] FILE|DIR ...   lay content files out in the compact layout
//   solve [--content DIR] [--dry-run] [--verbose] [LEVEL ...]
//                                   find tap schedules that complete the levels, write their replays
//   report [--chart FILE.png] FILE|DIR ...   how the levels are played, from analytics.jsonl files
return args.Length == 0 ? Help(2) : args[0] switch
{
    "format" => FormatCommand.Run(args[1..]),
    "solve" => SolveCommand.Run(args[1..]),
    "report" => ReportCommand.Run(args[1..]),
    "--help" or "-h" or "help" => Help(0),
    _ => Unknown(args[0]),
};

static int Help(int code)
{
    var w = code == 0 ? Console.Out : Console.Error;
    w.WriteLine("usage: pivot-levels format [--check] FILE|DIR ...");
    w.WriteLine("       pivot-levels solve [--content DIR] [--dry-run] [--verbose] [LEVEL ...]");
    w.WriteLine("       pivot-levels report [--chart FILE.png] FILE|DIR ...");
    return code;
}

static int Unknown(string command)
{
    Console.Error.WriteLine($"pivot-levels: unknown command '{command}'");
    return Help(2);
}
