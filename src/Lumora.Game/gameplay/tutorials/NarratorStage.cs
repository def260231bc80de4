using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.Assets;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>
/// Where a narrator side's actor stands: a spot far from every map with its own camera, drawn into the
/// side's picture. The camera runs only while the side is shown; hiding the side removes the actor.
/// </summary>
public class NarratorStage : Component
{
    /// <summary>The layer only the stages' cameras see.</summary>
    public const int ActorLayer = UI.CharacterPreview.PlayerLayer;
    public static readonly Vector3 CameraOffset = new(0f, 0.95f, 3.4f);
    public const float FieldOfView = 32f;

    public RawImage? picture;
    public Transform? holder;
    public Camera? stageCamera;
    public RenderTexture? rt;
    public NarratorController? current;

    /// <summary>Sets the stage up at <paramref name="spot"/>, drawing into <paramref name="image"/>.</summary>
    public void Build(RawImage image, Vector3 spot, int width, int height)
    {
        picture = image;
        var stage = new SceneObject(Scene, Name + "Stage");
        stage.Transform.Position = spot;
        holder = stage.Transform;
        var camObject = new SceneObject(Scene, "Camera", holder);
        camObject.Transform.LocalPosition = CameraOffset;
        camObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        stageCamera = camObject.AddComponent<Camera>();
        stageCamera.ClearFlags = CameraClearFlags.SolidColor;
        stageCamera.BackgroundColor = Color.Clear;
        stageCamera.FieldOfView = FieldOfView;
        stageCamera.CullingMask = 1 << ActorLayer;
        rt = new RenderTexture(width, height, 16) { Name = Name };
        stageCamera.TargetTexture = rt;
        image.Texture = rt;
        camObject.SetActive(IsActiveAndEnabled);
    }

    /// <summary>A new actor of <paramref name="model"/>, in place of the one standing here.</summary>
    public NarratorController? Spawn(ITemplate model, Lumora.Game.Narrator narrator)
    {
        Clear();
        if (holder == null) return null;
        SceneObject o;
        try
        {
            o = model.Instantiate(holder);
            InGame.FarBody.Attach(o);
        }
        catch (Exception e)
        {
            Lumora.Game.Debug.LogError("Narrator " + narrator.id + " could not be made: " + e.Message);
            return null;
        }
        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.LocalRotation = Quaternion.Identity;
        UI.CharacterPreview.SetLayer(o.Transform, ActorLayer);
        var controller = o.AddComponent<NarratorController>();
        if (model is GltfModel gltf && gltf.Clips.Count > 0)
        {
            var player = o.AddComponent<ClipPlayer>();
            foreach (var (_, clip) in NarratorController.MoodClips)
            {
                var c = gltf.FindClip(clip);
                if (c == null || player.HasClip(clip)) continue;
                player.AddClip(c, clip).WrapMode = WrapMode.Loop;
            }
            controller.anim = player;
        }
        current = controller;
        return controller;
    }

    public void Clear()
    {
        if (current != null && current.IsAlive) Destroy(current.SceneObject);
        current = null;
    }

    protected override void OnEnable() => stageCamera?.SceneObject.SetActive(true);

    protected override void OnDisable()
    {
        stageCamera?.SceneObject.SetActive(false);
        Clear();
    }

    protected override void OnDestroy()
    {
        if (holder != null && holder.IsAlive) Destroy(holder.SceneObject);
        rt?.Release();
    }
}
