using Lumora.Engine.Audio;
using Newtonsoft.Json;
// A clip reference yields an engine clip or a model whose animations hold it; the player picks.
using Clip = System.Object;

namespace Lumora.Game;

/// <summary>One animation a character can play (<c>Database.animations</c>).</summary>
public class Animation : GenericObject
{
    public const string TableName = "animation";

    public DataAsset<Clip> danimationClip = new();
    public DataAsset<Clip> dgirlAnimationClip = new();
    public DataAsset<AssetBundler.AnimationEffect> animationEffect = new();
    public DataAsset<AssetBundler.AnimationEffect> girlanimationEffect = new();
    public DataAsset<AudioClip> daudioClip = new();
    /// <summary>Seconds per frame of the clip.</summary>
    public float frameLength;
    /// <summary>Frames on which the hits land.</summary>
    public List<float> triggerFrames = new();

    [JsonIgnore] public Clip? animationClip => danimationClip?.Value;
    [JsonIgnore] public Clip? girlAnimationClip => dgirlAnimationClip?.Value;
    [JsonIgnore] public object? AnimationEffect => animationEffect?.GetObject();
    [JsonIgnore] public object? GirlAnimationEffect => girlanimationEffect?.GetObject();
    [JsonIgnore] public AudioClip? audioClip => daudioClip?.Value;

    /// <summary>The female clip for a female character when it loads; the default clip otherwise.</summary>
    public Clip? GetAnimationClip(GenderType genderType) =>
        (genderType == GenderType.female ? girlAnimationClip : null) ?? animationClip;

    public object? GetAnimationEvent(GenderType genderType) =>
        (genderType == GenderType.female ? GirlAnimationEffect : null) ?? AnimationEffect;
}

/// <summary>A fighter's animation set, naming animation records by id.</summary>
public class CharacterAnimationDescription
{
    public short Idle_id;
    public short Walk_id;
    public short Run_id;
    public short Dying_id;
    public short Idle2_id;
    public short Walk2_id;
    public short Run2_id;
    public short Victory_id;
    public short Loser_id;
    public short Idle_Selection_id;
    public List<short> Attack_ids = new();

    [JsonIgnore] public Animation? Idle;
    [JsonIgnore] public Animation? Walk;
    [JsonIgnore] public Animation? Run;
    [JsonIgnore] public Animation? Dying;
    [JsonIgnore] public Animation? Idle2;
    [JsonIgnore] public Animation? Walk2;
    [JsonIgnore] public Animation? Run2;
    [JsonIgnore] public List<Animation?> Attacks = new();

    [JsonIgnore] public Animation? Victory => Find(Victory_id);
    [JsonIgnore] public Animation? Loser => Find(Loser_id);
    [JsonIgnore] public Animation? Idle_Selection => Find(Idle_Selection_id);

    private static Animation? Find(short id) => Database.Instance?.animations.Item(id);

    /// <summary>
    /// Resolves the ids. With a vertex set the attacks follow that set's attack clips, one per clip;
    /// a clip past the end of "Attack_ids" gets an empty entry. Running it twice gives the same set.
    /// </summary>
    public virtual void OnLoaded(CharacterShaderAnimationDescription? csa)
    {
        Attacks = new List<Animation?>();
        var ids = Attack_ids ?? new List<short>();
        if (csa == null)
            foreach (var id in ids) Attacks.Add(Find(id));

        Idle = Find(Idle_id);
        Walk = Find(Walk_id);
        Run = Find(Run_id);
        Dying = Find(Dying_id);
        Idle2 = Find(Idle2_id);
        Walk2 = Find(Walk2_id);
        Run2 = Find(Run2_id);

        if (csa != null)
        {
            var clips = csa.Attacks?.Count ?? 0;
            for (var i = 0; i < clips; i++) Attacks.Add(i < ids.Count ? Find(ids[i]) : null);
        }
    }
}

/// <summary>The same set as baked vertex-animation clips, for optimised monsters.</summary>
public class CharacterShaderAnimationDescription
{
    public DataAsset<object> Idle = new();
    public DataAsset<object> Walk = new();
    public DataAsset<object> Run = new();
    public DataAsset<object> Dying = new();
    public DataAsset<object> Idle2 = new();
    public DataAsset<object> Walk2 = new();
    public DataAsset<object> Run2 = new();
    public DataAsset<object> Victory = new();
    public DataAsset<object> Loser = new();
    public DataAsset<object> Idle_Selection = new();
    public List<DataAsset<object>> Attacks = new();

    private List<object?>? _attacksA;

    [JsonIgnore] public object? IdleA => Idle?.GetObject();
    [JsonIgnore] public object? WalkA => Walk?.GetObject();
    [JsonIgnore] public object? RunA => Run?.GetObject();
    [JsonIgnore] public object? DyingA => Dying?.GetObject();
    [JsonIgnore] public object? Idle2A => Idle2?.GetObject();
    [JsonIgnore] public object? Walk2A => Walk2?.GetObject();
    [JsonIgnore] public object? Run2A => Run2?.GetObject();

    /// <summary>One entry per attack reference, built on the first read; a reference that does not load is an empty entry.</summary>
    [JsonIgnore]
    public List<object?> AttacksA
    {
        get
        {
            if (_attacksA != null) return _attacksA;
            var list = new List<object?>(Attacks?.Count ?? 0);
            if (Attacks != null)
                foreach (var a in Attacks) list.Add(a?.GetObject());
            return _attacksA = list;
        }
    }
}
