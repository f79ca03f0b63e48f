using Pivot.Engine;
using Pivot.Publisher;

namespace Pivot.Game.Tests;

/// <summary>
/// Entry point of the test assembly run as a program, so that a test can kill the game part way:
/// <c>dotnet Pivot.Game.Tests.dll complete-levels DATA CONTENT</c> starts as the game does (the
/// publisher service initialised, the store written in the background, level0 loaded), completes
/// a level, prints "ready" once that completion is on the disk, and goes on completing levels until
/// it is killed.
/// </summary>
public static class TestProgram
{
    public static int Main(string[] args)
    {
        if (args is not ["complete-levels", var data, var content])
        {
            Console.Error.WriteLine("usage: complete-levels DATA CONTENT");
            return 2;
        }
        // The store writes as the game's does: in the background.
        using var host = new HeadlessHost(new RuntimeOptions { DataDirectory = data, ContentRoot = content, LogToConsole = false, WriteStoreInBackground = true });
        GameSetup.Configure(host.Runtime);
        PublisherService.Instance.Initialize(null);
        if (!host.Runtime.LoadSceneNow("level0")) return 1;
        host.RunFrames(2);
        var manager = GameManager.Instance;
        for (bool first = true; ; first = false)
        {
            manager.GameStart();
            manager.GameComplate();
            // Ready once the first completion is on the disk: each life of the child adds at least one.
            if (first) Store.WhenWritten(() => Console.WriteLine("ready"));
        }
    }
}
