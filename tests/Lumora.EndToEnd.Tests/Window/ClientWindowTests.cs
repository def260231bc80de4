/*
 * Starts the client as a process and checks its screenshot, its refusals and its headless run from
 * outside, through exit codes, output and files. The test that needs a real window sits in the
 * window collection, while the command-line tests need none. Every run goes through
 * ClientRunner.RunClient, which throws if the client outlives its time limit.
 */
using Xunit;

namespace Lumora.EndToEnd.Tests.Window;

[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public class ClientWindowTests
{
    [WindowFact]
    public void Client_takes_a_screenshot_that_is_not_blank()
    {
        var path = Path.Combine(Path.GetTempPath(), $"lumora-smoke-{Guid.NewGuid():N}.png");
        try
        {
            var (code, output) = ClientRunner.RunClient(["--screenshot", path, "--frames", "15"], TimeSpan.FromSeconds(90));
            Assert.True(code == 0, $"client exited with {code}:\n{output}");
            // The picture must be 1280 by 720, and its colours are then counted: a blank frame
            // would have one colour covering everything and fail both limits below.
            using var pic = new Picture(path);
            Assert.Equal((1280, 720), (pic.Width, pic.Height));
            var (distinct, top) = pic.Variety();
            // Sky, two ground shades and the lit model: many colours, none covering nearly everything.
            Assert.True(distinct >= 6, $"only {distinct} distinct colours");
            Assert.True(top < 0.8, $"one colour covers {top:P0} of the picture");
        }
        finally { File.Delete(path); }
    }
}

public class ClientCommandLineTests
{
    [Fact]
    public void Without_a_display_the_window_refuses_with_exit_code_2()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A null value makes the runner remove DISPLAY from the child's environment, even when the
        // machine running the tests has one.
        var (code, output) = ClientRunner.RunClient(["--frames", "1"], TimeSpan.FromSeconds(60), new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.Equal(2, code);
        Assert.Contains("DISPLAY", output);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--screenshot")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--nonsense")]
    [InlineData("--settings")]
    [InlineData("--settings=")]
    public void Bad_command_lines_are_refused_with_usage(params string[] args)
    {
        // Exit code 1 stands for a refused command line, apart from the 2 that a missing display
        // gives.
        var (code, output) = ClientRunner.RunClient(args, TimeSpan.FromSeconds(60));
        Assert.Equal(1, code);
        Assert.Contains("Usage: lumora", output);
    }

    [Fact]
    public void Headless_runs_the_loop_for_the_given_frames_and_exits()
    {
        // The folders are created here because RunClient deletes the ones it makes itself before
        // it returns, and the database has to be looked at afterwards.
        using var folders = new ClientFolders();
        var (code, output) = ClientRunner.RunClient(["--headless", "--local", "--frames", "5"], TimeSpan.FromSeconds(60),
            new Dictionary<string, string?> { ["DISPLAY"] = null }, folders);
        Assert.True(code == 0, output);
        // --local keeps the stand-in's accounts in the user's data folder.
        Assert.True(File.Exists(folders.DatabaseFile), "no database at " + folders.DatabaseFile);
    }
}
