using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Scenes;

/// <summary>
/// A fixed engine scene for screenshot tests of the host: from a camera at -Z looking down +Z, a red box
/// at +X and a blue one at -X; a second camera's viewport at the right edge showing the red box on dark blue;
/// a yellow world label below the boxes; and, in the canvas, a plain, a sliced, a vertically and a radially filled image,
/// an image clipped by a mask, one under a half-transparent group, a line of text and an outlined one, at known places.
/// It also plays an engine loop and a clip whose address has no sound.
/// </summary>
internal static class HostProbeScene
{
    public static readonly Colour Sky = new(40 / 255f, 40 / 255f, 40 / 255f);

    public static void Build(Scene scene)
    {
        var world = World.Current;
        world.Render.FogStart = 500f;
        world.Render.FogEnd = 900f;

        var camera = new SceneObject("Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<SceneCamera>(c =>
        {
            c.FieldOfView = 50f;
            c.Background = Sky;
        });
        var inset = new SceneObject("Inset camera");
        inset.Transform.Position = new Vector3(3, 0, -6);
        inset.AddComponent<SceneCamera>(c =>
        {
            c.Depth = 1;
            c.Viewport = new Rect(0.8f, 0.4f, 0.2f, 0.2f);
            c.Background = new Colour(0, 0, 0.5f);
        });

        var box = Box(2f);
        AddBox("Red box", box, new Vector3(3, 0, 0), new Colour(1, 0, 0));
        AddBox("Blue box", box, new Vector3(-3, 0, 0), new Colour(0, 0, 1));
        var label = new SceneObject("Label");
        label.Transform.Position = new Vector3(0, -2.5f, 0);
        label.AddComponent<TextLabel>(t =>
        {
            t.Text = "MMMM";
            t.FontSize = 60;
            t.Colour = new Colour(1, 1, 0);
        });

        var canvas = UiCanvas.Create("Canvas").Object.Transform;
        Image(canvas, "Plain", 100, 100, 300, 200, new Colour(0, 1, 0));
        Image(canvas, "Sliced", 1500, 800, 320, 180, new Colour(1, 0, 1), i =>
        {
            i.Sprite = new Sprite("ui/panel", 32, 32) { Border = new Vector4(12) };
            i.Type = ImageType.Sliced;
        });
        Image(canvas, "Fill", 760, 100, 100, 400, new Colour(1, 1, 0), i =>
        {
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Vertical;
            i.FillAmount = 0.5f;
        });
        Image(canvas, "Radial", 1500, 100, 200, 200, new Colour(0, 1, 1), i =>
        {
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Radial360;
            i.FillOrigin = 3; // from the left edge, clockwise: a quarter shows the top-left part
            i.FillAmount = 0.25f;
        });
        var mask = Place(SceneObject.CreateUi("Mask", canvas), 760, 800, 100, 100);
        mask.Object.AddComponent<UiRectMask>();
        Image(mask, "Clipped", -60, -60, 400, 300, new Colour(1, 0.5f, 0));
        var group = Place(SceneObject.CreateUi("Group", canvas), 100, 500, 100, 100);
        group.Object.AddComponent<UiCanvasGroup>(g => g.Alpha = 0.5f);
        Image(group, "Faded", 0, 0, 100, 100, Colour.White);
        Place(SceneObject.CreateUi("Title", canvas), 100, 900, 900, 120).Object.AddComponent<TextLabel>(t =>
        {
            t.Text = "HOST PROBE";
            t.FontSize = 80;
            t.Alignment = TextAlignment.UpperLeft;
        });
        Place(SceneObject.CreateUi("Outlined", canvas), 1050, 720, 400, 100).Object.AddComponent<TextLabel>(t =>
        {
            t.Text = "OUTLINE";
            t.FontSize = 60;
            t.OutlineWidth = 6;
            t.OutlineColour = new Colour(1, 0, 0);
        });

        var sound = world.Audio.AddGroup("Sound", "SoundVolume", null);
        var speaker = new SceneObject("Speaker");
        speaker.AddComponent<AudioSource>(a =>
        {
            a.Clip = AudioClip.FromAddress("kart/engine", 1f);
            a.Loop = true;
            a.Output = sound;
            a.PlayOnEnable = true;
        });
        speaker.AddComponent<AudioSource>(a =>
        {
            a.Clip = AudioClip.FromAddress("probe/nowhere", 0.5f);
            a.Output = sound;
            a.PlayOnEnable = true;
        });
    }

    private static void AddBox(string name, Mesh mesh, Vector3 position, Colour colour)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = new Material { Colour = colour, Floats = { ["_MainLightOverride"] = 1f } };
        });
    }

    private static UiRect Place(SceneObject obj, float x, float y, float width, float height)
    {
        var rect = obj.Rect;
        rect.Anchor = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(width, height);
        return rect;
    }

    private static void Image(SceneTransform parent, string name, float x, float y, float width, float height, Colour colour, Action<UiImage>? configure = null) =>
        Place(SceneObject.CreateUi(name, parent), x, y, width, height).Object.AddComponent<UiImage>(i =>
        {
            i.Colour = colour;
            configure?.Invoke(i);
        });

    // A cube of 24 vertices, no normals (the host works them out); each face winds counter-clockwise seen from outside.
    private static Mesh Box(float size)
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        foreach (var n in (ReadOnlySpan<Vector3>)[Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ])
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            u = Vector3.Normalize(u - n * Vector3.Dot(u, n));
            var v = Vector3.Cross(n, u);
            var h = size / 2;
            var first = vertices.Count;
            vertices.AddRange([(n - u - v) * h, (n + u - v) * h, (n + u + v) * h, (n - u + v) * h]);
            indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }
        var mesh = new Mesh("probe box");
        mesh.Set([.. vertices], [.. indices]);
        return mesh;
    }
}
