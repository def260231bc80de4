using System.Numerics;
using Lumora.LocalServer.Http;

namespace Lumora.EndToEnd.Tests.Lockstep;

/// <summary>The stand-in and two real clients in one process, stepped together on one game clock.</summary>
public sealed class TwoClients : IDisposable
{
    /// <param name="sampleInventory">Characters made on the stand-in own the sample inventory besides their starting gear.</param>
    /// <param name="databasePath">The stand-in's database file, kept after the run; none keeps a temporary one.</param>
    public TwoClients(bool sampleInventory = false, string? databasePath = null)
    {
        _stand = new SteppedStack(o => { o.DatabasePath = databasePath; o.SampleInventory = sampleInventory; });
        A = _stand.Add("first@example.com");
        B = _stand.Add("second@example.com");
    }

    private readonly SteppedStack _stand;

    public LocalStack Stack => _stand.Stack;
    public Lockstep Steps => _stand.Steps;
    public PlayingClient A { get; }
    public PlayingClient B { get; }

    /// <summary>Where the two characters stand when they enter the town: a step apart.</summary>
    public static readonly Vector3 AStart = new(2f, 0f, 3f), BStart = new(3.5f, 0f, 3f);

    /// <summary>Both players in the town, each seeing the other.</summary>
    public void EnterBoth()
    {
        A.EnterWorld(Steps, "Aldo", AStart);
        B.EnterWorld(Steps, "Bryn", BStart);
    }

    public void Dispose()
    {
        A.Dispose();
        B.Dispose();
        _stand.Dispose();
    }
}
