using System.Globalization;
using LevelTool;
using Quandrel;

// Prints how hard each campaign level plays, or generates campaign levels:
//   dotnet run --project tools/LevelTool -- report [from] [to]
//   dotnet run --project tools/LevelTool -- generate from to
//   dotnet run --project tools/LevelTool -- busjam from to   (bus-jam levels past the hand-made ones)
//   dotnet run --project tools/LevelTool -- prove    (kept proofs of every level for the tests, and the curve)
//   dotnet run --project tools/LevelTool -- retune from to   (bus-jam levels 17-30 made again to the curve)
//   dotnet run --project tools/LevelTool -- covers from to   (covered bottles, alone in their first level, then mixed)
//   dotnet run --project tools/LevelTool -- trap n      (two one-move bombs the opening must take)
//   dotnet run --project tools/LevelTool -- bomb n t    (one bomb of t moves)
// Run from the repository root, where assets/ is found.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
// the repository's assets, not the copy beside the program
var here = Path.Combine(Directory.GetCurrentDirectory(), "assets");
if (Directory.Exists(here)) Engine.Resources.Root = here;
string mode = args.Length > 0 ? args[0] : "report";
int Arg(int i, int fallback) => args.Length > i ? int.Parse(args[i], CultureInfo.InvariantCulture) : fallback;

if (mode == "generate")
{
    int from = Arg(1, 31), to = Arg(2, 80);
    Generator.Run(from, to);
    return 0;
}

if (mode == "prove") return Prove.Run();

if (mode == "retune")
{
    BusJamGenerator.Retune(Arg(1, BusJamGenerator.FirstRetuned), Arg(2, BusJamGenerator.FirstGenerated - 1));
    return 0;
}

if (mode == "covers")
{
    Generator.AddCoveredBottles(Arg(1, Generator.BottleCoverIntro), Arg(2, Generator.Last));
    return 0;
}

if (mode == "busjam")
{
    BusJamGenerator.Run(Arg(1, BusJamGenerator.FirstGenerated), Arg(2, BusJamGenerator.Last));
    return 0;
}

if (mode is "trap" or "bomb")
{
    // adds bombs to a shipped level's front row: "trap n" two one-move bombs the opening must take,
    // "bomb n t" one bomb of t moves as a gentle first look
    int n = Arg(1, 0);
    Generator.AddBombs(n, mode == "trap" ? 2 : 1, mode == "trap" ? 1 : Arg(2, 6));
    return 0;
}

var paths = CampaignList.Load();
int first = Arg(1, 1), last = Math.Min(Arg(2, paths.Count), paths.Count);
Console.WriteLine("level  slots  casual  first-taps  losing-first  fewest-slots  obstacles");
for (int n = first; n <= last; n++)
{
    var level = LevelJson.Load(paths[n - 1]);
    if (level == null) { Console.WriteLine($"{n,5}  missing"); continue; }
    int slots = ParkSlotLayout.UnlockedAt(n);
    var d = Measure.Of(level, slots, 400, n);
    Console.WriteLine($"{n,5}  {slots,5}  {d.CasualShare,6:P0}  {d.FirstTaps,10}  {d.LosingFirstTaps,12}  {d.FewestSlots,12}  {Generator.Describe(level)}");
}
return 0;
