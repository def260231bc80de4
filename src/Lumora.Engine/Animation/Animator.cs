using System.Numerics;

namespace Lumora.Engine.Animation;

/// <summary>
/// Plays a shared <see cref="AnimatorGraph"/> on the bones under its object, found by name (its own
/// transform is never moved, so clips carry no root motion). It keeps its own parameter values and
/// override table, cross-fades between states, raises the states' events and answers humanoid bones
/// through its <see cref="Avatar"/>. It runs in LateUpdate, so parameters set in Update take effect in
/// the same frame, and allocates nothing per frame once each clip has been met.
/// </summary>
public sealed class Animator : Component
{
    private sealed class Playback
    {
        public int State = -1;
        /// <summary>Play time as a share of the clip, not wrapped.</summary>
        public float Norm;
        public float PrevNorm;
        /// <summary>Where the last frame's step began, to see an exit time passed within it.</summary>
        public float StepStart;
        /// <summary>Just entered: an event exactly at the entry time still fires.</summary>
        public bool Fresh;
        public AnimationClip? Clip;
        public int[]? Binding;
    }

    private AnimatorGraph? _graph;
    private AnimatorOverrides? _overrides;
    private HumanoidAvatar? _avatar;
    private int[] _params = [];
    private Playback _cur = new(), _next = new();
    private bool _inTransition;
    private float _fade, _fadeLength, _fadeStartNorm;
    private bool _fadeFixed;
    private int _generation;

    // Bones by name under the object, their rest placement and the pose being built.
    private Transform[] _bones = [];
    private readonly Dictionary<string, int> _boneIndex = new(StringComparer.Ordinal);
    private Vector3[] _restPos = [], _restScale = [], _pos = [], _scale = [];
    private Quaternion[] _restRot = [], _rot = [];
    private int[] _stampA = [], _stampB = [];
    private int[] _touched = [], _lastTouched = [];
    private int _touchedCount, _lastTouchedCount, _stamp;
    private bool _bound;
    private readonly Dictionary<AnimationClip, int[]> _bindings = new();
    private readonly Transform?[] _roleBones = new Transform?[HumanoidAvatar.RoleSlots];
    private bool _rolesResolved;

    /// <summary>Raised for each state event passed, in play order; a listener may change parameters or states.</summary>
    public event Action<AnimatorEvent>? EventFired;

    /// <summary>The graph played. Setting it gives the animator a fresh override table and the graph's parameter defaults, and enters the default state.</summary>
    public AnimatorGraph? Graph
    {
        get => _graph;
        set
        {
            if (value == _graph) return;
            _graph = value;
            _overrides = value == null ? null : new AnimatorOverrides(value);
            _params = new int[value?.ParameterCount ?? 0];
            for (int i = 0; i < _params.Length; i++) _params[i] = value!.ParameterDefault(i);
            _inTransition = false;
            _cur.State = -1; _next.State = -1;
            if (value != null) Enter(_cur, value.DefaultState, 0f);
        }
    }

    /// <summary>The table from clip key to clip; a table made for another graph is refused.</summary>
    public AnimatorOverrides? Overrides
    {
        get => _overrides;
        set
        {
            if (value != null && value.Graph != _graph) throw new ArgumentException("The override table belongs to another graph.", nameof(value));
            _overrides = value ?? (_graph == null ? null : new AnimatorOverrides(_graph));
        }
    }

    public HumanoidAvatar? Avatar { get => _avatar; set { _avatar = value; _rolesResolved = false; } }

    /// <summary>Multiplies every state's speed; 0 freezes the animator.</summary>
    public float Speed { get; set; } = 1f;

    public bool IsInTransition => _inTransition;
    /// <summary>The incoming state's share of the pose while a cross-fade runs, 0 otherwise.</summary>
    public float TransitionWeight => _inTransition ? _fade : 0f;

    public AnimatorStateInfo CurrentState => Info(_cur);
    /// <summary>The state being faded in, or an invalid info when no cross-fade runs.</summary>
    public AnimatorStateInfo NextState => _inTransition ? Info(_next) : new AnimatorStateInfo(-1, "", 0f, 0f, 0f, false);

    // ---------- parameters ----------

    public void SetInteger(string name, int value) => SetParameter(name, value, AnimatorParameterKind.Int);
    public void SetBool(string name, bool value) => SetParameter(name, value ? 1 : 0, AnimatorParameterKind.Bool);
    public int GetInteger(string name) { int i = Param(name); return i < 0 ? 0 : _params[i]; }
    public bool GetBool(string name) { int i = Param(name); return i >= 0 && _params[i] != 0; }

    /// <summary>By index (<see cref="AnimatorGraph.ParameterIndex"/>), for callers that look the name up once.</summary>
    public void SetInteger(int parameter, int value)
    {
        if ((uint)parameter >= (uint)_params.Length) throw new ArgumentOutOfRangeException(nameof(parameter));
        _params[parameter] = _graph!.ParameterKind(parameter) == AnimatorParameterKind.Bool ? (value != 0 ? 1 : 0) : value;
    }

    public int GetInteger(int parameter) => (uint)parameter < (uint)_params.Length ? _params[parameter] : 0;

    private void SetParameter(string name, int value, AnimatorParameterKind kind)
    {
        int i = Param(name);
        if (i < 0)
        {
            EngineLog.Warning($"Animator on '{Name}': the graph has no parameter '{name}'.");
            return;
        }
        if (_graph!.ParameterKind(i) != kind)
        {
            EngineLog.Warning($"Animator on '{Name}': parameter '{name}' is a {_graph.ParameterKind(i)}, not a {kind}.");
            return;
        }
        _params[i] = value;
    }

    private int Param(string name) => _graph?.ParameterIndex(name) ?? -1;

    // ---------- playing ----------

    /// <summary>Plays a state alone from a normalised time, ending any cross-fade. False when the graph has no such state.</summary>
    public bool Play(string state, float normalizedTime = 0f)
    {
        int s = _graph?.StateIndex(state) ?? -1;
        if (s < 0) return false;
        _inTransition = false;
        _next.State = -1;
        Enter(_cur, s, normalizedTime);
        return true;
    }

    /// <summary>
    /// Fades to a state over a share of that state's own length (0.1: until it has played a tenth of
    /// itself). Cross-fading to the state already playing restarts it under a fade from its old pose.
    /// </summary>
    public bool CrossFade(string state, float normalizedDuration, float normalizedOffset = 0f) =>
        StartFade(state, normalizedDuration, false, normalizedOffset);

    /// <summary>Fades to a state over <paramref name="seconds"/> of animator time.</summary>
    public bool CrossFadeInFixedTime(string state, float seconds, float normalizedOffset = 0f) =>
        StartFade(state, seconds, true, normalizedOffset);

    private bool StartFade(string state, float length, bool fixedLength, float offset)
    {
        int s = _graph?.StateIndex(state) ?? -1;
        if (s < 0) return false;
        BeginFade(s, length, fixedLength, offset);
        return true;
    }

    private void BeginFade(int state, float length, bool fixedLength, float offset)
    {
        if (!(length > 0f))
        {
            _inTransition = false;
            _next.State = -1;
            Enter(_cur, state, offset);
            return;
        }
        // A fade that interrupts a fade starts from whichever side shows more now.
        if (_inTransition && _fade > 0.5f) (_cur, _next) = (_next, _cur);
        _inTransition = true;
        Enter(_next, state, offset);
        _fade = 0f;
        _fadeLength = length;
        _fadeFixed = fixedLength;
        _fadeStartNorm = _next.Norm;
    }

    private void Enter(Playback p, int state, float normalizedTime)
    {
        p.State = state;
        p.Norm = p.PrevNorm = p.StepStart = float.IsFinite(normalizedTime) ? MathF.Max(0f, normalizedTime) : 0f;
        p.Fresh = true;
        p.Clip = null;
        p.Binding = null;
        Refresh(p);
        _generation++;
    }

    protected internal override void LateUpdate() => Advance(Scene.Clock.DeltaTime);

    /// <summary>Moves play times and fades by <paramref name="deltaTime"/> seconds, raises events, takes due transitions and writes the pose.</summary>
    public void Advance(float deltaTime)
    {
        if (_graph == null || _cur.State < 0) return;
        if (!(deltaTime > 0f)) deltaTime = 0f;
        float dt = deltaTime * Speed;
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;

        Refresh(_cur);
        Move(_cur, dt);
        if (_inTransition)
        {
            Refresh(_next);
            Move(_next, dt);
            float length = Length(_next);
            if (_fadeFixed) _fade += dt / _fadeLength;
            else _fade = length > 0f ? (_next.Norm - _fadeStartNorm) / _fadeLength : 1f;
            if (_fade > 1f) _fade = 1f;
        }

        int gen = _generation;
        float wNext = _inTransition ? _fade : 0f;
        if (Fire(_cur, 1f - wNext) && _inTransition && gen == _generation) Fire(_next, wNext);

        if (_inTransition && gen == _generation && _fade >= 1f)
        {
            (_cur, _next) = (_next, _cur);
            _next.State = -1;
            _inTransition = false;
        }
        // After time has moved, so an exit time passed in this step is seen, and the new state shows this frame.
        if (gen == _generation) EvaluateTransitions();
        Sample();
    }

    private void EvaluateTransitions()
    {
        if (_inTransition) return;
        var g = _graph!;
        foreach (var t in g.AnyStateArray)
        {
            if (t.To == _cur.State && !t.CanTransitionToSelf) continue;
            if (Ready(t)) { BeginFade(t.To, t.Duration, t.FixedDuration, 0f); return; }
        }
        foreach (var t in g.States[_cur.State].TransitionArray)
            if (Ready(t)) { BeginFade(t.To, t.Duration, t.FixedDuration, 0f); return; }
    }

    private bool Ready(AnimatorTransition t)
    {
        if (t.ExitTime is float exit)
        {
            float n = _cur.Norm;
            // A looping state reaches an exit time up to 1 once per loop: past it in this loop, or passed over in the last step.
            bool reached = IsLooping(_cur) && exit <= 1f
                ? n - MathF.Floor(n) >= exit || MathF.Floor(n - exit) > MathF.Floor(_cur.StepStart - exit)
                : n >= exit;
            if (!reached) return false;
        }
        return t.ConditionsHold(_params);
    }

    /// <summary>Follows the override table, so a key changed mid-play takes effect at the same normalised time.</summary>
    private void Refresh(Playback p)
    {
        var clip = _overrides!.Resolve(_graph!.States[p.State].ClipKey);
        if (clip == p.Clip) return;
        p.Clip = clip;
        p.Binding = clip == null ? null : Binding(clip);
    }

    private void Move(Playback p, float dt)
    {
        float length = Length(p);
        float speed = _graph!.States[p.State].Speed;
        p.StepStart = p.Norm;
        // A state with nothing to play has ended as soon as it has been played for a moment.
        p.Norm = length > 0f ? p.Norm + dt * speed / length : (dt > 0f ? MathF.Max(p.Norm, 1f) : p.Norm);
        if (p.Norm < 0f) p.Norm = 0f;
    }

    /// <summary>Raises the events passed since the last frame. False when a listener changed what plays.</summary>
    private bool Fire(Playback p, float weight)
    {
        var state = _graph!.States[p.State];
        var events = state.EventArray;
        float prev = p.PrevNorm, cur = p.Norm;
        bool fresh = p.Fresh;
        p.PrevNorm = cur;
        p.Fresh = false;
        if (events.Length == 0 || EventFired == null) return true;
        int gen = _generation;
        if (!IsLooping(p))
        {
            prev = MathF.Min(prev, 1f); cur = MathF.Min(cur, 1f);
            foreach (var e in events)
            {
                float t = e.NormalizedTime;
                if ((fresh ? t >= prev : t > prev) && t <= cur && !Raise(state, e, cur, weight, gen)) return false;
            }
            return true;
        }
        float fp = prev - MathF.Floor(prev), fc = cur - MathF.Floor(cur);
        if (cur - prev >= 1f)
        {
            // A whole loop or more in one frame: every event once, in play order from where it was.
            foreach (var e in events) if (e.NormalizedTime > fp && e.NormalizedTime <= 1f && !Raise(state, e, cur, weight, gen)) return false;
            foreach (var e in events) if (e.NormalizedTime <= fp && !Raise(state, e, cur, weight, gen)) return false;
            return true;
        }
        if (MathF.Floor(cur) == MathF.Floor(prev))
        {
            foreach (var e in events)
            {
                float t = e.NormalizedTime;
                if ((fresh ? t >= fp : t > fp) && t <= fc && !Raise(state, e, cur, weight, gen)) return false;
            }
            return true;
        }
        // Across the loop's end: the rest of the old loop, then the start of the new one.
        foreach (var e in events)
        {
            float t = e.NormalizedTime;
            if ((fresh ? t >= fp : t > fp) && t <= 1f && !Raise(state, e, cur, weight, gen)) return false;
        }
        foreach (var e in events)
            if (e.NormalizedTime <= fc && !Raise(state, e, cur, weight, gen)) return false;
        return true;
    }

    private bool Raise(AnimatorGraphState state, AnimatorStateEvent e, float norm, float weight, int gen)
    {
        try { EventFired?.Invoke(new AnimatorEvent(state.Name, e.Name, e.Value, norm, weight)); }
        catch (Exception x) { EngineLog.Exception(x, $"Animator event '{e.Name}' on '{Name}'"); }
        return gen == _generation;
    }

    private static float Length(Playback p) => p.Clip?.Length ?? 0f;
    private static bool IsLooping(Playback p) => p.Clip is { WrapMode: WrapMode.Loop or WrapMode.PingPong };

    private AnimatorStateInfo Info(Playback p)
    {
        if (_graph == null || p.State < 0) return new AnimatorStateInfo(-1, "", 0f, 0f, 0f, false);
        var s = _graph.States[p.State];
        return new AnimatorStateInfo(p.State, s.Name, p.Norm, Length(p), s.Speed, IsLooping(p));
    }

    // ---------- bones ----------

    /// <summary>Finds the bones under the object again (after its hierarchy changed) and takes their placement now as rest.</summary>
    public void Rebind()
    {
        _bound = true;
        _boneIndex.Clear();
        _bindings.Clear();
        _rolesResolved = false;
        var list = new List<Transform>();
        // Breadth first, so that of two bones with one name the one nearer the root wins.
        var queue = new Queue<Transform>();
        for (int i = 0; i < Transform.ChildCount; i++) queue.Enqueue(Transform.GetChild(i));
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            if (_boneIndex.TryAdd(t.SceneObject.Name, list.Count)) list.Add(t);
            for (int i = 0; i < t.ChildCount; i++) queue.Enqueue(t.GetChild(i));
        }
        _bones = list.ToArray();
        int n = _bones.Length;
        _restPos = new Vector3[n]; _restScale = new Vector3[n]; _restRot = new Quaternion[n];
        _pos = new Vector3[n]; _scale = new Vector3[n]; _rot = new Quaternion[n];
        _stampA = new int[n]; _stampB = new int[n];
        _touched = new int[n]; _lastTouched = new int[n];
        _touchedCount = _lastTouchedCount = 0;
        for (int i = 0; i < n; i++)
        {
            _restPos[i] = _bones[i].LocalPosition;
            _restRot[i] = _bones[i].LocalRotation;
            _restScale[i] = _bones[i].LocalScale;
        }
        _cur.Clip = null; _next.Clip = null;
    }

    /// <summary>The transform that plays a humanoid role, or null without a humanoid avatar or when the model lacks it.</summary>
    public Transform? GetBoneTransform(HumanoidBone role)
    {
        if (_avatar is not { IsHuman: true } || (uint)role >= HumanoidAvatar.RoleSlots) return null;
        if (!_bound) Rebind();
        if (!_rolesResolved)
        {
            for (int i = 0; i < _roleBones.Length; i++)
            {
                var name = _avatar.BoneName((HumanoidBone)i);
                _roleBones[i] = name != null && _boneIndex.TryGetValue(name, out int b) ? _bones[b] : null;
            }
            _rolesResolved = true;
        }
        var t = _roleBones[(int)role];
        return t is { IsAlive: true } ? t : null;
    }

    private int[] Binding(AnimationClip clip)
    {
        if (!_bound) Rebind();
        if (_bindings.TryGetValue(clip, out var b)) return b;
        var tracks = clip.Tracks;
        b = new int[tracks.Count];
        for (int i = 0; i < b.Length; i++) b[i] = _boneIndex.TryGetValue(tracks[i].BoneName, out int bone) ? bone : -1;
        _bindings[clip] = b;
        return b;
    }

    // ---------- pose ----------

    private void Sample()
    {
        if (!_bound) Rebind();
        _stamp++;
        _touchedCount = 0;
        bool any = false;
        if (_cur.Clip != null && (!_inTransition || _fade < 1f))
        {
            SampleFull(_cur);
            any = true;
        }
        if (_inTransition && _next.Clip != null)
        {
            if (any) SampleBlend(_next, _fade); else SampleFull(_next);
            any = true;
        }
        if (!any) return; // nothing to play: the bones keep their last pose
        for (int k = 0; k < _touchedCount; k++)
        {
            int b = _touched[k];
            var bone = _bones[b];
            if (!bone.IsAlive) continue;
            bone.LocalPosition = _pos[b];
            bone.LocalRotation = _rot[b];
            bone.LocalScale = _scale[b];
        }
        // Bones that were animated last frame and are not now go back to rest.
        for (int k = 0; k < _lastTouchedCount; k++)
        {
            int b = _lastTouched[k];
            if (_stampA[b] == _stamp || !_bones[b].IsAlive) continue;
            _bones[b].LocalPosition = _restPos[b];
            _bones[b].LocalRotation = _restRot[b];
            _bones[b].LocalScale = _restScale[b];
        }
        (_touched, _lastTouched) = (_lastTouched, _touched);
        _lastTouchedCount = _touchedCount;
    }

    private float LocalTime(Playback p)
    {
        var clip = p.Clip!;
        return PoseSampling.WrapTime(p.Norm * clip.Length, clip.Length, clip.WrapMode);
    }

    private void SampleFull(Playback p)
    {
        var tracks = p.Clip!.Tracks;
        var binding = p.Binding!;
        float t = LocalTime(p);
        for (int i = 0; i < binding.Length; i++)
        {
            int b = binding[i];
            if (b < 0) continue;
            var track = tracks[i];
            _pos[b] = track.Translation != null ? PoseSampling.Sample(track.Translation, t) : _restPos[b];
            _rot[b] = track.Rotation != null ? PoseSampling.Sample(track.Rotation, t) : _restRot[b];
            _scale[b] = track.Scale != null ? PoseSampling.Sample(track.Scale, t) : _restScale[b];
            if (_stampA[b] != _stamp) { _stampA[b] = _stamp; _touched[_touchedCount++] = b; }
        }
    }

    private void SampleBlend(Playback p, float w)
    {
        var tracks = p.Clip!.Tracks;
        var binding = p.Binding!;
        float t = LocalTime(p);
        int fromCount = _touchedCount;
        for (int i = 0; i < binding.Length; i++)
        {
            int b = binding[i];
            if (b < 0) continue;
            var track = tracks[i];
            var pos = track.Translation != null ? PoseSampling.Sample(track.Translation, t) : _restPos[b];
            var rot = track.Rotation != null ? PoseSampling.Sample(track.Rotation, t) : _restRot[b];
            var scale = track.Scale != null ? PoseSampling.Sample(track.Scale, t) : _restScale[b];
            bool fromSide = _stampA[b] == _stamp;
            var p0 = fromSide ? _pos[b] : _restPos[b];
            var r0 = fromSide ? _rot[b] : _restRot[b];
            var s0 = fromSide ? _scale[b] : _restScale[b];
            _pos[b] = Vector3.Lerp(p0, pos, w);
            _rot[b] = Blend(r0, rot, w);
            _scale[b] = Vector3.Lerp(s0, scale, w);
            _stampB[b] = _stamp;
            if (!fromSide) { _stampA[b] = _stamp; _touched[_touchedCount++] = b; }
        }
        // Bones only the outgoing clip keys fade towards rest on the incoming side.
        for (int k = 0; k < fromCount; k++)
        {
            int b = _touched[k];
            if (_stampB[b] == _stamp) continue;
            _pos[b] = Vector3.Lerp(_pos[b], _restPos[b], w);
            _rot[b] = Blend(_rot[b], _restRot[b], w);
            _scale[b] = Vector3.Lerp(_scale[b], _restScale[b], w);
        }
    }

    private static Quaternion Blend(Quaternion a, Quaternion b, float w)
    {
        if (Quaternion.Dot(a, b) < 0f) b = Quaternion.Negate(b);
        var q = Quaternion.Lerp(a, b, w); // normalised lerp: the short way, cheap, and close enough for fades
        return q;
    }
}
