using Lumora.Engine.Rendering;
using Raylib_cs;
using EngineCamera = Lumora.Engine.Rendering.Camera;

namespace Lumora.Engine.Raylib;

/// <summary>
/// The gradient sky left out while it is hidden (see <see cref="SkyOcclusion"/>): each drawing of it runs inside an
/// occlusion query, read back in a later frame once done.
/// </summary>
internal sealed partial class RaylibSceneRenderer
{
    private sealed class SkyCamera(EngineCamera camera)
    {
        public readonly EngineCamera Camera = camera;
        public readonly SkyOcclusion Occlusion = new();
        public uint Query;
        public bool Pending;
        public SkyView PendingView;
    }

    // Few cameras clear to the sky; a list searched by reference allocates nothing once each has its entry.
    private readonly List<SkyCamera> _skyCameras = new();
    private SkyCamera? _skyNow;
    private SkyView _skyViewNow;
    private bool _skyCounting;

    private SkyView ViewOf(EngineCamera cam)
    {
        var t = cam.Transform;
        return new SkyView(t.Position, t.Rotation, cam.FieldOfView, cam.Orthographic, cam.OrthographicSize,
            cam.NearClipPlane, cam.FarClipPlane, cam.PixelWidth * _drawScale, cam.PixelHeight * _drawScale);
    }

    /// <summary>Whether the camera's sky is to be drawn this frame; takes in the count of its last drawing if done.</summary>
    private bool SkyWanted(EngineCamera cam)
    {
        _skyNow = null;
        if (!GlQueries.Available) return true;
        SkyCamera? entry = null;
        for (int i = _skyCameras.Count - 1; i >= 0; i--)
        {
            var e = _skyCameras[i];
            if (ReferenceEquals(e.Camera, cam)) entry = e;
            else if (!e.Camera.IsAlive)
            {
                if (e.Query != 0) GlQueries.Delete(e.Query);
                _skyCameras.RemoveAt(i);
            }
        }
        if (entry == null)
        {
            if (_skyCameras.Count >= 8) DropSkyCameras(); // cameras come and go with scenes: keep the few in use
            entry = new SkyCamera(cam);
            _skyCameras.Add(entry);
        }
        if (entry.Pending && GlQueries.TryResult(entry.Query, out bool any))
        {
            entry.Pending = false;
            entry.Occlusion.Measured(entry.PendingView, any);
        }
        _skyViewNow = ViewOf(cam);
        _skyNow = entry;
        return entry.Occlusion.Draw(_skyViewNow, entry.Pending);
    }

    /// <summary>Starts counting the sky's pixels, unless an earlier count is still under way.</summary>
    private void BeginSkyCount()
    {
        var e = _skyNow;
        if (e == null || e.Pending) return;
        if (e.Query == 0) e.Query = GlQueries.Create();
        GlQueries.Begin(e.Query);
        _skyCounting = true;
        e.Pending = true;
        e.PendingView = _skyViewNow;
    }

    private void EndSkyCount()
    {
        _skyNow = null;
        if (_skyCounting) GlQueries.End();
        _skyCounting = false;
    }

    /// <summary>In place of a hidden sky: its horizon colour, in the same clear as the depth.</summary>
    private static void ClearToHorizon(SceneRendering rendering)
    {
        var c = rendering.Sky.Horizon;
        Rlgl.ClearColor(c.R8, c.G8, c.B8, 255);
        GlQueue.Clear(color: true);
    }

    private void DropSkyCameras()
    {
        foreach (var e in _skyCameras) if (e.Query != 0) GlQueries.Delete(e.Query);
        _skyCameras.Clear();
    }
}
