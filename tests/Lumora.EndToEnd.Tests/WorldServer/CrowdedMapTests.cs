/*
 * Fills a map with 60 bots so that one round of moves overflows a single frame, then checks how
 * the server splits it. Frames are collected from a raw client, grouped by their step number, and
 * the groups holding more moves than one frame allows are examined.
 */
using Lumora.LocalServer.Http;
using Lumora.LocalServer.World;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.WorldServer;

public sealed class CrowdedMapTests
{
    [Fact]
    public void More_moves_than_one_frame_holds_go_in_several_frames_under_one_batch_number()
    {
        using var stack = LocalStack.Start(new LocalHttpOptions { WorldBotsPerMap = 60 });
        using var items = RawWorldClient.ReadItemsWith(stack);
        using var c = RawWorldClient.Enter(stack, RawWorldClient.NewCharacter(stack, "Crowd"));
        Assert.True(c.Until(all => all.Count(m => m.Id == MessageTypes.walk) >= 30));

        Assert.Equal(60, c.All(m => m.Id == MessageTypes.init).Count);
        // The payload is a 2-byte step number followed by 11 bytes per move, so two moves take 24
        // bytes.
        var frames = c.All(m => m.Id == MessageTypes.walk).Select(m => (m, batch: new MovementMessage(m.Reader()))).ToList();
        // Every frame reads whole: whole moves and nothing cut short.
        Assert.All(frames, f => Assert.Equal(0, (f.m.Payload.Length - 2) % 11));
        Assert.All(frames, f => Assert.InRange(f.batch.moves.Count, 0, LocalWorld.MovesPerFrame));
        var crowded = frames.GroupBy(f => f.batch.currentStep).Where(g => g.Sum(f => f.batch.moves.Count) > LocalWorld.MovesPerFrame).ToList();
        // Without this the loop below could pass by checking nothing.
        Assert.NotEmpty(crowded);
        foreach (var g in crowded)
        {
            Assert.True(g.Count() >= 2);
            // A fighter may appear only once across the frames of a batch, so splitting must not
            // repeat a move.
            var ids = g.SelectMany(f => f.batch.moves.Select(m => m.moveMessage.id)).ToList();
            Assert.Equal(ids.Count, ids.Distinct().Count());
        }
    }
}
