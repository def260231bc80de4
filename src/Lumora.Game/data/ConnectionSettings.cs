namespace Lumora.Game;

/// <summary>
/// How long the game-server connection waits and how much it takes per frame, from the build
/// settings' "connection" section. A missing, zero, negative or non-finite value takes the default.
/// </summary>
public sealed class ConnectionSettings
{
    public const float DefaultLoginTimeoutSeconds = 15f;
    public const float DefaultSilenceTimeoutSeconds = 15f;
    public const float DefaultDispatchBudgetMs = 8f;

    /// <summary>From the connect until the server's time (83) arrives.</summary>
    public float loginTimeoutSeconds = DefaultLoginTimeoutSeconds;

    /// <summary>In the world: this long without any TCP bytes (keep-alive echoes come every 3 s) ends the connection.</summary>
    public float silenceTimeoutSeconds = DefaultSilenceTimeoutSeconds;

    /// <summary>Time per frame for dispatching received messages; the rest waits for the next frame.</summary>
    public float dispatchBudgetMs = DefaultDispatchBudgetMs;

    /// <summary>Bytes received but not yet dispatched beyond which the server counts as flooding.</summary>
    public int receiveQueueBytes = Multiplayer.TcpSocketManager.DefaultReceiveQueueLimit;

    public float LoginTimeout => Pick(loginTimeoutSeconds, DefaultLoginTimeoutSeconds);

    public float SilenceTimeout => Pick(silenceTimeoutSeconds, DefaultSilenceTimeoutSeconds);

    /// <summary>The budget in seconds.</summary>
    public double DispatchBudget => Pick(dispatchBudgetMs, DefaultDispatchBudgetMs) / 1000.0;

    public int ReceiveQueueBytes => receiveQueueBytes > 0 ? receiveQueueBytes : Multiplayer.TcpSocketManager.DefaultReceiveQueueLimit;

    private static float Pick(float value, float fallback) => float.IsFinite(value) && value > 0f ? value : fallback;
}
