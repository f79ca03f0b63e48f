namespace Pivot.Engine.Tests;

/// <summary>
/// Entry point of the test assembly run as a program, so that a test can repeat a computation in a
/// fresh process: <c>dotnet Pivot.Engine.Tests.dll physics-poses STEPS</c> prints the pose hash.
/// </summary>
public static class TestProgram
{
    public static int Main(string[] args)
    {
        if (args is ["physics-poses", var n] && int.TryParse(n, out int steps))
        {
            Console.WriteLine(DeterminismScene.Run(steps));
            return 0;
        }
        Console.Error.WriteLine("usage: physics-poses STEPS");
        return 2;
    }
}
