/*
 * Passes the arguments to GameHost.Run, whose result becomes the exit code.
 */
using Engine.Hosting;

namespace Game;

public static class Program
{
    public static int Main(string[] args) => GameHost.Run(args);
}
