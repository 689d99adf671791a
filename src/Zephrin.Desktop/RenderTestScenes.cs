using System.Numerics;
using Zephrin.Engine;

namespace Zephrin.Desktop;

/// <summary>
/// Scenes for checking the renderer from outside (the end-to-end tests start the executable with
/// the hidden option --test-scene NAME). "drawlist" is a fixed draw list with known colours at
/// known places: opaque and half-transparent quads, a textured quad, a rotated quad, a clipped
/// quad, outlined text and a line of Chinese. "videobreak" shows a rewarded video break. "dialog:NAME" opens a
/// hangar dialog (<see cref="DialogTestScenes"/>), "battle:NAME" a battle with drops or skills
/// (<see cref="BattleTestScenes"/>), "drops:NAME" a battle with drops or skills running
/// (<see cref="DropsTestScenes"/>). Any other name loads the scene of that name
/// from the content.
/// </summary>
internal static class RenderTestScenes
{
    public static bool Show(World world, string name)
    {
        if (name == "drawlist")
        {
            if (world.Renderer is not { } r)
            {
                Console.Error.WriteLine("--test-scene drawlist needs the window (run without --headless)");
                return false;
            }
            var list = BuildDrawList(world.TextMeasurer);
            r.DrawListSource = _ => list;
            return true;
        }
        if (name.StartsWith(DropsTestScenes.Prefix, StringComparison.Ordinal))
            return DropsTestScenes.Show(world, name[DropsTestScenes.Prefix.Length..]);
        if (name.StartsWith(BattleTestScenes.Prefix, StringComparison.Ordinal))
            return BattleTestScenes.Show(world, name[BattleTestScenes.Prefix.Length..]);
        if (name.StartsWith(DialogTestScenes.Prefix, StringComparison.Ordinal))
            return DialogTestScenes.Show(world, name[DialogTestScenes.Prefix.Length..]);
        if (name == "videobreak")
        {
            // a rewarded video as soon as the provider has one ready (ZEPHRIN_VIDEO_SECONDS sets its length)
            world.GetSystem<TaskRunner>().StartTask(null, ShowVideoBreak());
            return true;
        }
        world.Resources.AddProvider(new RenderTestAssets(), highestPriority: true);
        if (world.LoadSceneNow(name)) return true;
        Console.Error.WriteLine($"--test-scene: no scene '{name}'");
        return false;
    }

    static System.Collections.IEnumerator ShowVideoBreak()
    {
        var ad = Zephrin.Game.Services.AdManager.Instance.rewardAd;
        yield return new WaitUntil(ad.IsLoaded);
        ad.Show(() => Log.Info("video break: reward earned"));
    }

    public static readonly Color Sky = Color.FromBytes(80, 170, 240);

    /// <summary>The fixed test picture (canvas units, origin bottom-left).</summary>
    public static DrawList BuildDrawList(ITextMeasurer measurer)
    {
        var d = new DrawList();
        d.AddRect(null, new RectF(0, 0, 1080, 2340), Sky);
        // opaque red, and green with half-transparent blue over its right half
        d.AddRect(null, new RectF(100, 1900, 300, 300), Color.Red);
        d.AddRect(null, new RectF(600, 1900, 300, 300), Color.Green);
        d.AddRect(null, new RectF(750, 1900, 150, 300), new Color(0, 0, 1, 0.5f));
        // a 2x2 texture: red, green / blue, white (top row first), drawn with point filtering
        var tex = new Texture2D("checker", 2, 2) { Smooth = false };
        tex.SetPixel(0, 0, Color.Red); tex.SetPixel(1, 0, Color.Green);
        tex.SetPixel(0, 1, Color.Blue); tex.SetPixel(1, 1, Color.White);
        d.AddRect(tex, new RectF(100, 1300, 400, 400), Color.White);
        // a yellow square turned by 45 degrees around (750, 1500)
        var c = new Vector2(750, 1500);
        var rot = Matrix3x2.CreateRotation(MathF.PI / 4, c);
        DrawVertex V(float x, float y) => new(Vector2.Transform(new Vector2(x, y), rot), new(0, 0), Color.Yellow);
        d.AddQuad(null, V(c.X - 141, c.Y - 141), V(c.X - 141, c.Y + 141), V(c.X + 141, c.Y + 141), V(c.X + 141, c.Y - 141));
        // magenta clipped to x 100..500, y 900..1100
        d.PushClip(new RectF(100, 900, 400, 200));
        d.AddRect(null, new RectF(0, 800, 1080, 400), new Color(1, 0, 1, 1));
        d.PopClip();
        // white text with a dark outline, its line's top-left at (100, 700); a marker quad where the measured width ends
        const string text = "Zephrin 1234";
        const float size = 100;
        d.AddText(new TextRun
        {
            Text = text, FontSize = size, Bold = true, Color = Color.White, Origin = new Vector2(100, 700),
            Transform = Matrix3x2.Identity, OutlineColor = Color.FromBytes(20, 20, 40), OutlineWidth = 5,
            ShadowColor = new Color(0, 0, 0, 0.5f), ShadowOffset = new Vector2(4, -6),
        });
        var width = measurer.MeasureWidth(text, size, true);
        d.AddRect(null, new RectF(100 + width, 520, 6, 200), Color.FromBytes(255, 128, 0));
        // Chinese from the CJK face between Latin letters, its line's top-left at (100, 400), a cyan marker at its measured end
        const string chinese = "A机库商店B";
        d.AddText(new TextRun { Text = chinese, FontSize = size, Bold = true, Color = Color.White, Origin = new Vector2(100, 400), Transform = Matrix3x2.Identity });
        var cjkWidth = measurer.MeasureWidth(chinese, size, true);
        d.AddRect(null, new RectF(100 + cjkWidth, 220, 6, 200), Color.FromBytes(0, 255, 255));
        return d;
    }
}
