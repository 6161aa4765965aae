using Orrery.Bending;
using Orrery.Hosting;

namespace Orrery.Rendering;

/// <summary>
/// What there is to draw on one host: running renderers, cameras, lights, and the scene's light
/// settings. It draws nothing itself; a window backend reads it in its render system.
/// </summary>
public sealed class RenderModule : IHostModule
{
    readonly List<MeshRenderer> renderers = new();

    public RenderModule() => Batcher = new RenderBatcher(this);

    public GameHost Host { get; private set; } = null!;

    /// <summary>Which renderers the backend draws merged and which on their own.</summary>
    public RenderBatcher Batcher { get; }

    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    /// <summary>Bumped whenever a renderer starts or stops, so the backend can regroup.</summary>
    public int RendererSetVersion { get; private set; }

    public List<Camera> Cameras { get; } = new();

    public List<Light> Lights { get; } = new();

    public Color AmbientColor { get; set; } = new(0.55f, 0.58f, 0.68f);

    /// <summary>Fog towards the sky colour, from this distance from the camera…</summary>
    public float FogStart { get; set; } = 30f;

    /// <summary>…to this one.</summary>
    public float FogEnd { get; set; } = 80f;

    public int ScreenWidth { get; set; } = 540;

    public int ScreenHeight { get; set; } = 960;

    /// <summary>The window backend's device; null on a headless host.</summary>
    public IGraphicsDevice? Device { get; set; }

    /// <summary>The bend that the shader applies, when a controller is running.</summary>
    public WorldBendController? Bend { get; set; }

    /// <summary>Settled renderers are merged per look and per square of the map this wide.</summary>
    public float BatchCellSize { get; set; } = 8f;

    /// <summary>Beyond this distance from the camera, meshes with a <see cref="Mesh.Lod"/> draw it instead.</summary>
    public float LodDistance { get; set; } = 26f;

    /// <summary>How far below the bend's pivot the planet stops hiding what is behind it.</summary>
    public float HorizonDepth { get; set; } = 1f;

    /// <summary>Meshes drawn in the last frame, counted by the backend.</summary>
    public int DrawCalls { get; set; }

    public void Attach(GameHost host)
    {
        Host = host;
        host.Scenes.SceneLoaded += (_, _) => Batcher.SettleLoose();
    }

    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            for (int i = 0; i < Cameras.Count; i++)
            {
                var c = Cameras[i];
                if (c.gameObject.CompareTag(Camera.MainCameraTag)) return c;
                first ??= c;
            }
            return first;
        }
    }

    public Light? Sun => Lights.Count > 0 ? Lights[0] : null;

    internal void Add(MeshRenderer renderer)
    {
        renderers.Add(renderer);
        Batcher.Added(renderer);
        RendererSetVersion++;
    }

    internal void Remove(MeshRenderer renderer)
    {
        Batcher.Removed(renderer);
        if (renderers.Remove(renderer)) RendererSetVersion++;
    }
}
