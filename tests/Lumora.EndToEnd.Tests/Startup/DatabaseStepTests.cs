/*
 * Drives the database download step of start-up through a simulated device whose served document
 * each test supplies as a delegate. Every test launches a client, answers the size question and
 * pumps frames until a dialog or the region screen appears. Database.Instance is static, so the
 * tests compare references or contents to tell whether a document was installed.
 */
using Lumora.ContentBuilder;
using Lumora.Game;
using UI;
using Xunit;

namespace Lumora.EndToEnd.Tests.Startup;

public class DatabaseStepTests
{
    /// <summary>
    /// The size question comes before the database step, so each test must answer it first;
    /// pressing the first button accepts.
    /// </summary>
    private static void PassThePatch(StartupDevice.Client c)
    {
        Assert.True(c.Pump(() => c.DialogSays("Need")), "no size question");
        c.Dialog.PressFirst();
    }

    [Fact]
    public void A_document_without_the_start_up_tables_asks_to_retry_and_the_retry_reaches_the_region_screen()
    {
        using var device = new StartupDevice();
        // The delegate reads this variable at each request, so assigning it later changes what the
        // retry receives.
        var served = "{}";
        device.Options.DatabaseDocument = () => served;
        // Remembered because the static may already hold a database from an earlier test; an
        // unusable document must leave that same reference in place.
        var before = Database.Instance;
        var c = device.Launch();
        PassThePatch(c);
        Assert.True(c.Pump(() => c.DialogSays("Something went wrong")), "an empty document was taken");
        Assert.Equal(("Something went wrong, Retry?", "Yes", "Quit"), (c.Dialog.text!.Value, c.Dialog.okayText!.Value, c.Dialog.cancelText!.Value));
        Assert.Same(before, Database.Instance);
        Assert.False(c.Region.SceneObject.ActiveSelf);
        Assert.True(c.Loading.IsShown);

        served = DatabaseDocument.Build();
        // The new document is in place before this press, since the press triggers the new
        // request.
        c.Dialog.PressFirst();
        Assert.True(c.Pump(() => c.Region.SceneObject.ActiveSelf), "the retry never installed");
        Assert.NotSame(before, Database.Instance);
        var history = c.Loading.Sequence.History;
        // The failure is looked up in the history because the current state has already moved on
        // to the region step.
        Assert.Contains(new StartUpState(StartUpStep.DownloadDatabase, StartUpOutcome.Failed, StartUpProblem.DatabaseUnusable), history);
        Assert.Equal(new StartUpState(StartUpStep.Region, StartUpOutcome.WaitingForPlayer), c.Loading.Sequence.State);
        Assert.Equal(0, device.Platform.Quits);
    }

    [Fact]
    public void A_failed_database_request_shows_its_error_with_retry_and_the_retry_fetches_again()
    {
        using var device = new StartupDevice();
        var down = true;
        // Throwing inside the delegate makes the server fail the request itself, which is reported
        // as RequestFailed, unlike a document that arrives but is unusable.
        device.Options.DatabaseDocument = () => down ? throw new InvalidOperationException("the store is down") : DatabaseDocument.Build();
        var c = device.Launch();
        PassThePatch(c);
        Assert.True(c.Pump(() => c.DialogSays("The local server failed on this request.")), "no error dialog: " + c.Dialog.text?.Value);
        Assert.Equal(("Retry", "Quit"), (c.Dialog.okayText!.Value, c.Dialog.cancelText!.Value));
        Assert.Equal(new StartUpState(StartUpStep.DownloadDatabase, StartUpOutcome.Failed, StartUpProblem.RequestFailed), c.Loading.Sequence.State);

        down = false;
        c.Dialog.PressFirst();
        Assert.True(c.Pump(() => c.Region.SceneObject.ActiveSelf), "the retry never installed");
        // One request failed and one followed the press: two in all, so the retry really asked the
        // server again.
        Assert.Equal(2, device.Server.Requests.Count(r => r.PathAndQuery.EndsWith("Database/All", StringComparison.Ordinal)));
    }

    [Fact]
    public void Unknown_content_beside_the_tables_is_stepped_over_and_the_road_goes_on_to_sign_in()
    {
        using var device = new StartupDevice();
        var sample = DatabaseDocument.Build();
        // An unknown first property holding a string of 8,388,608 characters and 20,000 rows. Each
        // row has a closing brace inside a string, so a reader that skips by counting braces
        // without regard to strings would stop too early.
        var junk = "{\"future\":{\"blob\":\"" + new string('x', 8 << 20) + "\",\"rows\":[" + string.Join(",", Enumerable.Repeat("{\"a\":[1,\"}\"]}", 20000)) + "]},";
        // The junk opens the object and ends with a comma; dropping the sample's own opening brace
        // joins the two into one valid object, with the real tables after the junk.
        device.Options.DatabaseDocument = () => junk + sample[1..];
        var c = device.Launch();
        PassThePatch(c);
        Assert.True(c.Pump(() => c.Region.SceneObject.ActiveSelf), "the document was refused");
        Assert.True(Database.Instance!.equipments.Count > 0);
        // Neither an error nor a retry dialog may be left open, so the junk was skipped silently.
        Assert.False(c.Dialog.IsOpen);

        c.Frames(2);
        c.Region.panels["international"].ClickServer();
        c.PressSignIn("GamesService");
        Assert.True(c.Pump(() => c.ServerList.ActiveSelf), "server list never opened");
        Assert.True(c.Loading.Sequence.Finished);
    }
}
