using Lumora.Engine.Rendering;

namespace Lumora.Game;

/// <summary>One occurrence today of a recurring event: its start and end on the game clock, its state and its row.</summary>
public sealed class InGameEventTime
{
    public readonly Scheduler scheduler;
    public readonly InGameEvent inGameEvent;
    public InGameEventTimeState state = InGameEventTimeState.Idle;
    public readonly string Name;

    private readonly InGameEventManager? _manager;
    private readonly Dictionary<InGameEventTimeState, InGameEventStateI> _states = new()
    {
        [InGameEventTimeState.Idle] = new InGameEventStateGeneric(),
        [InGameEventTimeState.Pending] = new InGameEventStatePending(),
        [InGameEventTimeState.Start] = new InGameEventStateStart(),
        [InGameEventTimeState.End] = new InGameEventStateEnd(),
    };

    public InGameEventTime(Scheduler scheduler, InGameEvent inGameEvent, InGameEventManager? manager)
    {
        this.scheduler = scheduler;
        this.inGameEvent = inGameEvent;
        _manager = manager;
        Name = InGameEvent.DisplayName(inGameEvent.type);
    }

    public DateTime Start => scheduler.start;
    public DateTime End => scheduler.end;

    /// <summary>The row's texts while it is shown (null when hidden), also without a list to show them in.</summary>
    public string? RowDetails { get; private set; }
    public string? RowTime { get; private set; }
    public Color RowColour { get; private set; }
    public bool HasRow { get; private set; }

    internal Action? ForceStopDuel => _manager == null ? null : _manager.EndPk;

    public void ChangeState(InGameEventTimeState next)
    {
        state = next;
        _states[next].Start(this);
    }

    /// <summary>One step: the decision of the current state, then the tick of the state it is in after it.</summary>
    public void Tick(DateTime now)
    {
        Decision(now);
        _states[state].Tick(this, now);
    }

    public void Decision(DateTime now)
    {
        _states[state].Decision(this, now);
        if (state == InGameEventTimeState.End) _manager?.HostileReset();
        else if (state == InGameEventTimeState.Start) _manager?.HostileUpdate();
    }

    /// <summary>The end actions (row gone, a PK duel stopped) without moving the state.</summary>
    public void EndNow() => _states[InGameEventTimeState.End].Start(this);

    internal void Say(string line) => _manager?.Say(line);

    internal void ShowRow()
    {
        HasRow = true;
        _manager?.ShowRow(this);
    }

    internal void WriteRow(string details, string time, Color colour)
    {
        if (!HasRow) return;
        RowDetails = details;
        RowTime = time;
        RowColour = colour;
        _manager?.WriteRow(this);
    }

    internal void HideRow()
    {
        if (!HasRow) return;
        HasRow = false;
        RowDetails = RowTime = null;
        _manager?.HideRow(this);
    }
}
