using System.Numerics;

namespace Lumora.Engine.Animation;

/// <summary>
/// Plays clips by name onto the bones under a root, found by name. Several clips may be weighted at once
/// while a cross-fade runs; bones a clip doesn't key take their rest placement for that clip's share.
/// Play times, fades and clip ends move every frame; the pose may be written less often
/// (<see cref="SampleInterval"/>, <see cref="Culled"/>, or both from an <see cref="AnimationLod"/>).
/// </summary>
public class ClipPlayer : Component
{
    public sealed class ClipState
    {
        internal ClipState(AnimationClip clip, string name) { Clip = clip; Name = name; WrapMode = clip.WrapMode; }
        public AnimationClip Clip { get; }
        public string Name { get; }
        public WrapMode WrapMode { get; set; }
        /// <summary>Play time in seconds, before wrapping.</summary>
        public float Time { get; set; }
        public float Speed { get; set; } = 1f;
        public float Weight { get; internal set; }
        public bool Enabled { get; internal set; }
        internal float TargetWeight;
        internal float FadeRate;
        /// <summary>Per bound bone, the clip's track, or null.</summary>
        internal BoneTrack?[] BoneTracks = [];
        public float LocalTime => PoseSampling.WrapTime(Time, Clip.Length, WrapMode);
    }

    private readonly List<ClipState> _states = new();
    // The enabled states, in the order of _states, made again only when the set changed: a player holds
    // many clips and plays one or two, and every frame reads only those.
    // An array of the player's own rather than a list: one object fewer to fetch a frame for each of a crowd.
    private ClipState[] _playing = [];
    private int _playingCount;
    // The only one playing, when one is (most of the time): read from the player itself, not its array.
    private ClipState? _sole;
    private bool _playingDirty;
    private readonly Dictionary<string, ClipState> _byName = new(StringComparer.Ordinal);
    private Transform[] _bones = [];
    private Vector3[] _restPos = [], _restScale = [];
    private Quaternion[] _restRot = [];
    private bool[] _animated = [];
    // The bones some clip keys, in bone order: a figure has many bones and its clips move a few.
    private int[] _animatedBones = [];
    private Vector3[] _accPos = [], _accScale = [];
    private Quaternion[] _accRot = [];
    private Transform? _root;
    private float _sinceSample;
    private bool _wasCulled, _phased;
    // Out of view by its Lod, the player is moved on every HeldFrames frames by the time they took together.
    private float _heldTime;
    private int _heldFrames = -1;
    // Where the anchor stood when last read while held: the check for coming into view reads only its version.
    private StillPlace _heldPlace;

    /// <summary>Frames an out-of-view player with a <see cref="Lod"/> waits between two advances (their times summed).</summary>
    public const int HeldFrames = 4;

    public IReadOnlyList<ClipState> States => _states;

    /// <summary>Seconds between two poses written by <see cref="Advance"/>; 0 writes one every frame.</summary>
    public float SampleInterval { get; set; }

    /// <summary>Out of view: no pose is written, but for the last one of a clip that ends; coming back into view writes one at once.</summary>
    public bool Culled { get; set; }

    /// <summary>When set, decides <see cref="SampleInterval"/> and <see cref="Culled"/> at every advance from where the player stands.</summary>
    public AnimationLod? Lod { get; set; }

    /// <summary>
    /// Whose position the <see cref="Lod"/> reads: the figure's root, whose placement the frame works out
    /// anyway; the player's own transform when not set.
    /// </summary>
    public Transform? LodAnchor { get; set; }

    /// <summary>Finds the bones by name under <paramref name="root"/> (itself included) and keeps their placement as rest.</summary>
    public void Bind(Transform root)
    {
        _root = root;
        var list = new List<Transform>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        Collect(root, list, seen);
        _bones = list.ToArray();
        int n = _bones.Length;
        _restPos = new Vector3[n]; _restScale = new Vector3[n]; _restRot = new Quaternion[n];
        _accPos = new Vector3[n]; _accScale = new Vector3[n]; _accRot = new Quaternion[n];
        _animated = new bool[n];
        for (int i = 0; i < n; i++)
        {
            _restPos[i] = _bones[i].LocalPosition;
            _restRot[i] = _bones[i].LocalRotation;
            _restScale[i] = _bones[i].LocalScale;
        }
        _animatedBones = [];
        foreach (var s in _states) BindState(s);
    }

    private static void Collect(Transform t, List<Transform> into, HashSet<string> seen)
    {
        if (seen.Add(t.SceneObject.Name)) into.Add(t);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into, seen);
    }

    private void BindState(ClipState s)
    {
        s.BoneTracks = new BoneTrack?[_bones.Length];
        for (int i = 0; i < _bones.Length; i++)
        {
            var track = s.Clip.FindTrack(_bones[i].SceneObject.Name);
            s.BoneTracks[i] = track;
            if (track != null) _animated[i] = true;
        }
        int count = 0;
        for (int i = 0; i < _animated.Length; i++) if (_animated[i]) count++;
        if (count == _animatedBones.Length) return;
        _animatedBones = new int[count];
        for (int i = 0, k = 0; i < _animated.Length; i++) if (_animated[i]) _animatedBones[k++] = i;
    }

    /// <summary>Adds a clip under its own name (or <paramref name="name"/>); a clip of the same name is replaced.</summary>
    public ClipState AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        CatchUp();
        name ??= clip.Name;
        if (_byName.TryGetValue(name, out var old)) _states.Remove(old);
        _playingDirty = true;
        var s = new ClipState(clip, name);
        _byName[name] = s;
        _states.Add(s);
        if (_root == null) Bind(Transform); else BindState(s);
        return s;
    }

    /// <summary>Takes the clip registered under <paramref name="name"/> away (it stops at once). False when there is none.</summary>
    public bool RemoveClip(string name)
    {
        CatchUp();
        if (!_byName.Remove(name, out var s)) return false;
        _states.Remove(s);
        _playingDirty = true;
        return true;
    }

    public ClipState? this[string name] { get { CatchUp(); return _byName.GetValueOrDefault(name); } }

    public bool HasClip(string name) => _byName.ContainsKey(name);

    public bool IsPlaying(string name) { CatchUp(); return _byName.TryGetValue(name, out var s) && s.Enabled; }

    public bool IsPlayingAny { get { CatchUp(); return Playing().Length > 0; } }

    private ReadOnlySpan<ClipState> Playing()
    {
        if (!_playingDirty) return Gathered();
        _playingDirty = false;
        if (_playing.Length < _states.Count) _playing = new ClipState[_states.Count];
        Array.Clear(_playing);
        _playingCount = 0;
        foreach (var s in _states) if (s.Enabled) _playing[_playingCount++] = s;
        _sole = _playingCount == 1 ? _playing[0] : null;
        return Gathered();
    }

    // The playing clips as last gathered.
    private ReadOnlySpan<ClipState> Gathered()
    {
        if (_playingCount == 1) return System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpan(ref _sole!, 1);
        return _playing.AsSpan(0, _playingCount);
    }

    /// <summary>Plays the clip alone from its start at full weight. False when no clip has that name.</summary>
    public bool Play(string name)
    {
        CatchUp();
        if (!_byName.TryGetValue(name, out var target)) return false;
        foreach (var s in _states)
        {
            s.Enabled = false; s.Weight = 0f; s.TargetWeight = 0f; s.FadeRate = 0f;
        }
        target.Enabled = true; target.Time = 0f; target.Weight = 1f; target.TargetWeight = 1f;
        _playingDirty = true;
        // Out of view the new pose waits until the player is seen again.
        if (!Culled) Sample();
        return true;
    }

    /// <summary>
    /// Fades the clip in to full weight over <paramref name="fadeLength"/> seconds while every other playing
    /// clip fades out at the same rate. A clip already playing keeps its time; otherwise it starts from 0.
    /// </summary>
    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        CatchUp();
        if (!_byName.TryGetValue(name, out var target)) return false;
        if (!(fadeLength > 0f)) return Play(name);
        float rate = 1f / fadeLength;
        foreach (var s in _states)
        {
            if (s == target || !s.Enabled) continue;
            s.TargetWeight = 0f; s.FadeRate = rate;
        }
        if (!target.Enabled) { target.Enabled = true; target.Time = 0f; target.Weight = 0f; _playingDirty = true; }
        target.TargetWeight = 1f; target.FadeRate = rate;
        return true;
    }

    public void Stop()
    {
        CatchUp();
        foreach (var s in _states) { s.Enabled = false; s.Weight = 0f; s.TargetWeight = 0f; }
        _playingDirty = true;
    }

    private Scene? _scene;

    // The scene is kept: reaching it through the object costs a crowd a fetch each, twice a frame.
    protected internal override void Update()
    {
        float dt = (_scene ??= Scene).Clock.DeltaTime;
        if (Culled && Lod != null)
        {
            // Its turn comes on different frames from its neighbours', so every frame takes a share.
            if (_heldFrames < 0) _heldFrames = SceneObject == null ? 0 : (int)(SceneObject.Serial % HeldFrames);
            // One that has come into view waits no longer: it would be drawn in the pose it left the view with.
            if (++_heldFrames < HeldFrames && !Lod.InView(_scene, _heldPlace.Of(Anchor), out _))
            {
                if (dt > 0f) _heldTime += dt;
                return;
            }
        }
        _heldFrames = 0;
        dt = MathF.Max(dt, 0f) + _heldTime;
        _heldTime = 0f;
        Advance(dt);
    }

    // What is asked of or done to a held player sees its clips where they would be had it not waited.
    private void CatchUp()
    {
        if (_heldTime <= 0f) return;
        float dt = _heldTime;
        _heldTime = 0f;
        _heldFrames = 0;
        Advance(dt);
    }

    /// <summary>Moves times and fades by <paramref name="dt"/> seconds and writes the pose when one is due.</summary>
    public void Advance(float dt)
    {
        if (dt < 0f) dt = 0f;
        bool any = false, ends = false;
        var playing = Playing();
        for (int i = 0; i < playing.Length; i++)
        {
            var s = playing[i];
            if (!s.Enabled) continue;
            s.Time += dt * s.Speed;
            if (s.Weight != s.TargetWeight)
            {
                float step = s.FadeRate * dt;
                s.Weight = s.Weight < s.TargetWeight ? MathF.Min(s.TargetWeight, s.Weight + step) : MathF.Max(s.TargetWeight, s.Weight - step);
            }
            if (s.TargetWeight <= 0f && s.Weight <= 0f) { s.Enabled = false; _playingDirty = true; continue; }
            any = true;
            if (s.WrapMode == WrapMode.Once && s.Time >= s.Clip.Length) ends = true;
        }
        if (any && PoseDue(dt, ends)) Sample();
        // The sample may have gathered the playing clips again.
        playing = Gathered();
        // A clip played once stops after its end, holding its last pose.
        for (int i = 0; i < playing.Length; i++)
        {
            var s = playing[i];
            if (s.Enabled && s.WrapMode == WrapMode.Once && s.Time >= s.Clip.Length) { s.Enabled = false; _playingDirty = true; }
        }
    }

    // A destroyed object's components are all marked so: the anchor's own mark says what IsAlive would.
    private Transform Anchor => LodAnchor is { Destroyed: false } a ? a : Transform;

    // A clip's end is always written, so a player seen later holds the pose the clip ends on.
    private bool PoseDue(float dt, bool ends)
    {
        if (Lod != null)
        {
            Culled = !Lod.InView(_scene ??= Scene, Anchor.Position, out float interval);
            SampleInterval = interval;
        }
        if (!_phased)
        {
            // Players on a lower rate take their turns on different frames, not all on one.
            _phased = true;
            _sinceSample = SceneObject == null ? 0f : (SceneObject.Serial % 8) / 8f * SampleInterval;
        }
        bool back = _wasCulled && !Culled;
        _wasCulled = Culled;
        if (Culled) return ends;
        _sinceSample += dt;
        if (!back && !ends && _sinceSample < SampleInterval) return false;
        _sinceSample = 0f;
        return true;
    }

    // The one clip that carries all the weight, when only one does (most of the time: no fade running).
    private static ClipState? SoleWeighted(ReadOnlySpan<ClipState> playing, float total)
    {
        ClipState? only = null;
        foreach (var s in playing)
        {
            if (!s.Enabled || s.Weight <= 0f) continue;
            if (only != null) return null;
            only = s;
        }
        return only != null && only.Weight == total ? only : null;
    }

    // One clip at its whole weight: the blend would give its own values (each times w / total = 1), so they
    // are written straight to the bones without the sums.
    private void SampleOne(ClipState s, int[] animated)
    {
        float t = s.LocalTime;
        var tracks = s.BoneTracks;
        for (int k = 0; k < animated.Length; k++)
        {
            int b = animated[k];
            var bone = _bones[b];
            if (bone.Destroyed) continue; // what IsAlive says of a transform, without a read of its object
            var track = tracks[b];
            var p = track?.Translation != null ? PoseSampling.Sample(track.Translation, t) : _restPos[b];
            var r = track?.Rotation != null ? PoseSampling.Sample(track.Rotation, t) : _restRot[b];
            var sc = track?.Scale != null ? PoseSampling.Sample(track.Scale, t) : _restScale[b];
            bone.SetLocalPose(p, r.LengthSquared() > 0f ? r : _restRot[b], sc);
        }
    }

    /// <summary>Writes the blended pose of the enabled clips onto the bones now.</summary>
    public void Sample()
    {
        CatchUp();
        float total = 0f;
        var playing = Playing();
        foreach (var s in playing) if (s.Enabled) total += s.Weight;
        if (total <= 0f) return;
        var animated = _animatedBones;
        if (SoleWeighted(playing, total) is { } only)
        {
            SampleOne(only, animated);
            return;
        }
        for (int k = 0; k < animated.Length; k++)
        {
            int b = animated[k];
            _accPos[b] = Vector3.Zero; _accScale[b] = Vector3.Zero; _accRot[b] = default;
        }
        bool first = true;
        foreach (var s in playing)
        {
            if (!s.Enabled || s.Weight <= 0f) continue;
            float w = s.Weight / total;
            float t = s.LocalTime;
            var tracks = s.BoneTracks;
            for (int k = 0; k < animated.Length; k++)
            {
                int b = animated[k];
                var track = tracks[b];
                var p = track?.Translation != null ? PoseSampling.Sample(track.Translation, t) : _restPos[b];
                var r = track?.Rotation != null ? PoseSampling.Sample(track.Rotation, t) : _restRot[b];
                var sc = track?.Scale != null ? PoseSampling.Sample(track.Scale, t) : _restScale[b];
                _accPos[b] += p * w;
                _accScale[b] += sc * w;
                // Keep every rotation on the same hemisphere as the sum so the blend takes the short way.
                if (!first && Quaternion.Dot(_accRot[b], r) < 0f) r = Quaternion.Negate(r);
                _accRot[b] += r * w;
            }
            first = false;
        }
        for (int k = 0; k < animated.Length; k++)
        {
            int b = animated[k];
            var bone = _bones[b];
            if (bone.Destroyed) continue; // what IsAlive says of a transform, without a read of its object
            bone.SetLocalPose(_accPos[b], _accRot[b].LengthSquared() > 0f ? _accRot[b] : _restRot[b], _accScale[b]);
        }
    }
}
