using Velmo.DataTableSystem;

namespace TableImport;

/// <summary>Fills a data table asset from a spreadsheet saved as CSV (run from the repository root).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The command reports every message itself.
        Engine.EngineLog.WriteToConsole = false;
        return TableImportCommand.Run(args, Console.Out, Console.Error);
    }
}
