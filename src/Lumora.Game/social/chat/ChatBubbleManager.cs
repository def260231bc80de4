using Lumora.Engine;
using Lumora.Engine.Rendering;

namespace InGame;

/// <summary>
/// The speech bubbles over players who speak on the Normal channel: a fixed pool taken as a ring, one bubble per
/// speaking character.
/// </summary>
public class ChatBubbleManager : Component
{
    public int maxChatBubble = 8;
    public Template<ChatBubble>? chatBubble;
    /// <summary>The world camera the bubbles are placed with.</summary>
    public Func<Camera?>? camera;

    public readonly List<ChatBubble> available = new();
    public int index = -1;
    public readonly Dictionary<int, ChatBubble> chatBubbles = new();

    protected override void Awake() => Lumora.Game.GameContext.Of(Scene).Set(this);

    protected override void OnDestroy() => Lumora.Game.GameContext.Of(Scene).Clear(this);

    protected override void Start() => Build();

    private void Build()
    {
        if (available.Count > 0 || chatBubble == null) return;
        for (int i = 0; i < maxChatBubble; i++)
        {
            var b = chatBubble.Create(Transform);
            b.manager = this;
            b.Park();
            b.SceneObject.SetActive(false);
            available.Add(b);
        }
    }

    /// <summary>Shows <paramref name="chat"/> over <paramref name="character"/> for five seconds.</summary>
    public void Chat(Character character, string chat)
    {
        Build();
        if (available.Count == 0) return;
        int id = character.multiplayerId;
        // A bubble counts as the character's only while it still follows that character.
        if (!chatBubbles.TryGetValue(id, out var bubble) || !bubble.SceneObject.ActiveSelf || !ReferenceEquals(bubble.character, character))
        {
            index = index + 1 >= available.Count ? 0 : index + 1;
            bubble = available[index];
            // The ring takes a bubble in use from the one it followed: that speaker lets go of it.
            if (bubble.SceneObject.ActiveSelf && bubble.character is { } before && chatBubbles.TryGetValue(before.multiplayerId, out var held) && ReferenceEquals(held, bubble))
                chatBubbles.Remove(before.multiplayerId);
            chatBubbles[id] = bubble;
        }
        bubble.Chat(character, chat);
    }

    /// <summary>Forgets the character's entry (its bubble ended).</summary>
    public void Deactivate(Character? character)
    {
        if (character == null) return;
        int id = character.multiplayerId;
        if (chatBubbles.TryGetValue(id, out var b) && !b.SceneObject.ActiveSelf) chatBubbles.Remove(id);
    }
}
