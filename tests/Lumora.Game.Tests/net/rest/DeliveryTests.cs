/*
 * Tests how queued service results reach their callbacks, and which server base a model type
 * belongs to. Results wait in actionQs and are handed out when the scene steps, so the tests
 * enqueue, step and look at what arrived.
 */
using Lumora.Engine;
using Service;
using Xunit;

namespace Lumora.Game.Tests.Net.Rest;

public class DeliveryTests
{
    /// <summary>
    /// Steps once with the queue still empty, so the tests begin with a service that has already
    /// been through a frame.
    /// </summary>
    private static (Scene scene, GenericDataService service) Make()
    {
        var scene = new Scene();
        var service = new SceneObject(scene, "services").AddComponent<GenericDataService>();
        scene.Step();
        return (scene, service);
    }

    [Fact]
    public void A_throwing_callback_ends_the_drain_and_the_rest_come_next_frame_once()
    {
        // The sink is static and shared with other tests, so it is put back in the finally block
        // even when an assertion fails.
        var previous = EngineLog.Sink;
        EngineLog.Sink = (_, _) => { };
        try
        {
            var (scene, service) = Make();
            var got = new List<string>();
            service.actionQs.Enqueue(new ActionQ<string>((_, s) => got.Add(s!), null, "a"));
            service.actionQs.Enqueue(new ActionQ<string>((_, _) => throw new InvalidOperationException("boom"), null, "b"));
            service.actionQs.Enqueue(new ActionQ<string>(null, null, "nobody"));
            service.actionQs.Enqueue(new ActionQ<string>((_, s) => got.Add(s!), null, "c"));
            // The first step delivers a, then b throws and the drain stops there. The second
            // passes over the entry without a callback and delivers c. The third adds nothing, so
            // neither a nor the failed b is retried.
            scene.Step();
            Assert.Equal(["a"], got);
            scene.Step();
            Assert.Equal(["a", "c"], got);
            scene.Step();
            Assert.Equal(["a", "c"], got);
        }
        finally
        {
            EngineLog.Sink = previous;
        }
    }

    [Fact]
    public void Nothing_is_delivered_while_the_service_is_inactive()
    {
        var (scene, service) = Make();
        var got = 0;
        service.SceneObject.SetActive(false);
        // Queued while inactive: the entry has to be kept, not dropped, for the count to reach 1
        // after reactivation.
        service.actionQs.Enqueue(new ActionQ<int>((_, _) => got++, null, 1));
        scene.Step();
        Assert.Equal(0, got);
        service.SceneObject.SetActive(true);
        scene.Step();
        Assert.Equal(1, got);
        Assert.Same(service, GenericDataService.Instance);
    }

    [Theory]
    [InlineData(RestBases.Kind.ConfigApi, "RegionServer", "AssetBundle", "Version", "Database", "Faq")]
    [InlineData(RestBases.Kind.RegionService, "Profile", "ProfileEquipment", "ProfileMail", "Server", "CoinTransaction")]
    [InlineData(RestBases.Kind.GameServer, "Character", "Channel", "Friend", "Guild", "MatchMakingRank")]
    public void Each_model_type_has_its_base(RestBases.Kind kind, params string[] types)
    {
        // Assert.All tries the whole list before failing, so one run names each type that maps
        // wrongly.
        Assert.All(types, t => Assert.Equal(kind, RestBases.KindOf(t)));
    }
}
