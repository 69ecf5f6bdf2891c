/*
 * Loads a UI tree from scene text and checks the live objects it produces. The test parses Json
 * into a template, instantiates it and runs one frame so that components can start, then checks
 * scale, layout, resolved references and the log. It also checks that an unknown field gives a
 * warning while loading carries on.
 */
using System.Numerics;
using System.Text;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scenes;
using Tavrin.Engine.UI;
using Tavrin.Tests.Rendering;
using Xunit;

namespace Tavrin.Tests.UI;

[Collection(GLCollection.Name)]
public sealed class UiSceneTests : EngineTest
{
    /// <summary>
    /// An "id" marks a component and "$ref" points to it. References 3, 4 and 5 stand before the
    /// components they name, so they can be resolved only once the later objects are known. On
    /// Panel, "color" is a real field, while "colour" is there to cause the warning checked at the
    /// end.
    /// </summary>
    private const string Json = """
        {
          "objects": [
            {
              "name": "Canvas",
              "components": [
                { "type": "Tavrin.Engine.UI.Canvas", "fields": { "scaleMode": "ScaleWithScreenSize", "referenceResolution": [640, 360] } }
              ],
              "children": [
                {
                  "name": "Panel",
                  "components": [
                    { "type": "Tavrin.Engine.UI.UiImage", "id": 2, "fields": { "color": [0, 0, 0, 0.5], "colour": [1, 0, 0] } },
                    { "type": "Tavrin.Engine.UI.UiRect", "fields": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0.5, 1], "sizeDelta": [300, 200] } },
                    { "type": "Tavrin.Engine.UI.UiScrollView", "fields": { "content": { "$ref": 3 } } },
                    { "type": "Tavrin.UILog", "fields": { "log_text": { "$ref": 4 }, "showBtn": { "$ref": 5 } } }
                  ],
                  "children": [
                    {
                      "name": "Content",
                      "components": [
                        { "type": "Tavrin.Engine.UI.UiRect", "id": 3, "fields": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0, 1], "sizeDelta": [0, 10] } },
                        { "type": "Tavrin.Engine.UI.UiText", "id": 4, "fields": { "fontSize": 12, "resizeHeightToFit": true, "alignment": "UpperLeft" } }
                      ]
                    }
                  ]
                },
                {
                  "name": "Show",
                  "components": [
                    { "type": "Tavrin.Engine.UI.UiImage" },
                    { "type": "Tavrin.Engine.UI.UiButton", "id": 5, "fields": { "targetGraphic": { "$ref": 2 }, "pressedColor": [1, 0, 0] } }
                  ]
                }
              ]
            }
          ]
        }
        """;

    [Fact]
    public void Ui_objects_components_and_references_load_from_a_template_with_the_usual_warnings()
    {
        Screen.SetSize(1280, 720);
        var template = new SceneTemplate("ui", SceneFile.ParseTemplate(Encoding.UTF8.GetBytes(Json), "ui"), null);
        var canvasObject = template.Instantiate(null);
        RunFrames(1);

        var canvas = canvasObject.GetComponent<Canvas>()!;
        // 1280 / 640 and 720 / 360 both give 2.
        Assert.Equal(2f, canvas.EffectiveScale, 4);
        var panel = canvasObject.Transform.Find("Panel")!.SceneObject;
        var rects = new List<UiRect>();
        panel.GetComponents(rects);
        // UiImage is listed before UiRect and needs a rectangle itself, so the UiRect entry has to
        // fill that one, not add a second.
        Assert.Single(rects);
        Assert.Equal(new Vector2(300, 200), rects[0].SizeDelta);

        // The console started: it found its text by reference and slid the panel out by half its width.
        Assert.Equal(new Vector2(150, 0), rects[0].AnchoredPosition);
        var text = panel.Transform.Find("Content")!.SceneObject.GetComponent<UiText>()!;
        Assert.Same(text, panel.GetComponent<UILog>()!.log_text);
        // No frame runs between the log call and the check, so the text has to change at once.
        ConsoleLog.Log("hello from the scene");
        Assert.Contains("hello from the scene", text.Text, StringComparison.Ordinal);

        var show = canvasObject.Transform.Find("Show")!.SceneObject.GetComponent<UiButton>()!;
        // Reference 2 is the image on Panel, not the one on the button's own object.
        Assert.Same(panel.GetComponent<UiImage>(), show.TargetGraphic);
        Assert.Equal(new Color(1, 0, 0), show.PressedColor);
        Assert.Contains(LogTexts, t => t == "'ui', object 'Panel': Tavrin.Engine.UI.UiImage has no stored field 'colour'");
    }
}
