/*
 * Writes a JSON template into a temporary content folder, instantiates it through a real runtime
 * and checks the objects that come out. One test follows the template through component lookup,
 * the draw list and a simulated click, so parsing, layout, drawing and input are checked against
 * the same tree. Order matters: the file must exist before the template is instantiated, and the
 * listener must be attached before the pointer events are stepped through the host.
 */
using System.Numerics;

namespace Cluckworks.Engine.Tests.UI;

public class UiTemplateTests
{
    /// <summary>
    /// The test's expected numbers come from this text, so a change here must be matched there. The
    /// 0.5 alpha sits on Win_Test and not on its children, which is how the test can tell that it
    /// is inherited.
    /// </summary>
    private const string Window = """
    {
      "name": "UIRoot",
      "children": [
        { "name": "Normal", "components": [ { "type": "UiCanvas", "Layer": "Normal" } ],
          "children": [
            { "name": "Win_Test", "components": [ { "type": "UiRect", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
                                                  { "type": "UiGroup", "Alpha": 0.5 } ],
              "children": [
                { "name": "btnOk", "position": [0, -200],
                  "components": [ { "type": "UiRect", "SizeDelta": [200, 80] },
                                  { "type": "UiImage", "Sprite": "Atlas/UI/btn", "Color": "#2FDD2F" },
                                  { "type": "UiButton", "PressFeedback": true },
                                  { "type": "UiShadow", "EffectColor": "#097813" } ],
                  "children": [
                    { "name": "txtCost", "components": [ { "type": "UiRect", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
                                                         { "type": "UiText", "Text": "<size=40>12</size>/s", "FontSize": 20, "Alignment": "MiddleLeft" } ] } ] },
                { "name": "imgFill", "components": [ { "type": "UiRect", "AnchorMin": [0, 1], "AnchorMax": [0, 1], "Pivot": [0, 1], "SizeDelta": [100, 100] },
                                                     { "type": "UiImage", "FillMethod": "Radial360", "FillOrigin": 2, "FillAmount": 0.25, "RaycastTarget": false } ] }
              ] }
          ] }
      ]
    }
    """;

    [Fact]
    public void AWindowTemplateBuildsWidgetsThatLayOutAndClick()
    {
        var root = Directory.CreateTempSubdirectory("cw-ui-tpl-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "ui"));
            File.WriteAllText(Path.Combine(root, "ui", "UIRoot.json"), Window);
            var rt = new Runtime(new RuntimeOptions { ContentRoot = root });
            rt.Input.ScreenSize = new Vector2(540, 960);
            var host = new HeadlessHost(rt);
            var ui = rt.Templates.InstantiateOrThrow("ui/UIRoot");

            // The path starts below the instantiated root, so "UIRoot" itself is not part of it.
            var button = ui.Transform.Find("Normal/Win_Test/btnOk")!.GameObject.GetComponent<UiButton>()!;
            int clicks = 0;
            button.OnClick.AddListener(() => clicks++);
            Assert.Equal(new Vector2(0, -200), button.GetComponent<UiRect>()!.CanvasPivot);

            var list = rt.Ui.BuildDrawList();
            Assert.Equal("shadow:btnOk btnOk txtCost imgFill",
                string.Join(" ", list.Items.Select(i => (i.IsShadow ? "shadow:" : "") + i.Object.Name)));
            // Item 0 is the button's shadow, so the button's own image is item 1. The hex colour
            // gives only red, green and blue; the alpha of 0.5 comes from the group on Win_Test.
            var image = list.Items[1];
            Assert.Equal(new Color(0x2F / 255f, 0xDD / 255f, 0x2F / 255f, 0.5f), image.Color);
            Assert.Equal("Atlas/UI/btn", image.Sprite);
            // The tagged "12" takes 40 from its tag, and "/s" falls back to the component's
            // FontSize of 20.
            Assert.Equal(new[] { 40f, 20f }, list.Items[2].TextLayout!.Runs.Select(r => r.Size));
            Assert.Equal(4, list.Items[3].FillCount);

            // The button sits 200 units below the centre: 144 px at 0.72 px per unit.
            var at = new Vector2(270, 480 + 144);
            // Press and release land on the same point with a step after each, so the host handles
            // them in separate frames. Screen y grows downwards, which is why a template position
            // of -200 is added to the centre.
            rt.Input.PointerDown(at);
            host.Step();
            rt.Input.PointerUp(at);
            host.Step();
            Assert.Equal(1, clicks);
        }
        finally { Directory.Delete(root, true); }
    }
}
