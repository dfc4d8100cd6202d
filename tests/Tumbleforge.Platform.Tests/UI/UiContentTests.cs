/*
 * Follows a button from JSON template to working click. The test writes the template into a
 * temporary content folder, loads it through Resources, instantiates it under a canvas, steps a
 * frame and taps it. UiShopFixture is the component the template's click calls by name, and it
 * counts the calls.
 */
using System.Numerics;
using Tumbleforge.Platform.Assets;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Tests.Assets;
using Tumbleforge.Platform.UI;

namespace Tumbleforge.Platform.Tests.UI;

public sealed class UiContentTests : IDisposable
{
    /// <summary>
    /// The click is wired by strings, so renaming UiShopFixture or its Buy method breaks it without
    /// a compile error. The "." reference means the object that holds the button.
    /// </summary>
    private const string BuyButton = """
        {
          "name": "BuyButton",
          "components": [
            { "type": "RectTransform", "m_anchorMin": [1, 0], "m_anchorMax": [1, 0], "m_pivot": [1, 0], "m_anchoredPosition": [-20, 20], "m_sizeDelta": [240, 80] },
            { "type": "Image", "m_color": "#3F8CF2", "m_cornerRadius": 20 },
            {
              "type": "Button",
              "m_colors": { "m_pressedColor": [0.5, 0.5, 0.5] },
              "m_onClick": { "m_calls": [{ "m_target": { "ref": "." }, "m_component": "UiShopFixture", "m_method": "Buy", "m_argument": "None" }] }
            },
            { "type": "UiShopFixture" }
          ],
          "children": [
            {
              "name": "Label",
              "components": [
                { "type": "RectTransform", "m_anchorMin": [0, 0], "m_anchorMax": [1, 1], "m_sizeDelta": [0, 0] },
                { "type": "Text", "m_text": "Buy <color=gold>$500</color>", "m_fontSize": 30, "m_bold": true, "m_alignment": "MiddleCenter", "m_raycastTarget": false }
              ]
            }
          ]
        }
        """;

    private readonly ContentFolder _content = new();
    private readonly UiTestScene _scene = new();

    public void Dispose()
    {
        // The scene goes first, while the content folder it loaded from still exists.
        _scene.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void A_button_template_loads_with_its_layout_tints_and_wired_click()
    {
        _content.Write("Prefabs/UI/BuyButton", BuyButton);
        var template = Resources.Load<SceneObject>("Prefabs/UI/BuyButton");
        Assert.NotNull(template);
        var canvas = UiTestScene.Canvas();

        var button = EngineObject.Instantiate(template!, canvas.Transform).GetComponent<Button>()!;
        _scene.Host.Step();

        var rect = button.GetComponent<RectTransform>()!;
        // Local to the pivot at the bottom right corner, so the rectangle reaches 240 to the left
        // and 80 up.
        Assert.Equal(new Rect(-240, 0, 240, 80), rect.Rect);
        // The screen is 1280 by 720 with y downwards. The right edge is at 1260 and the centre 120
        // further left, at 1140; vertically it is 720 - 20 - 40 = 660.
        Assert.Equal(new Vector2(1260 - 120, 720 - 20 - 40), UiTestScene.ScreenCentre(rect));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), button.Colors.PressedColor);
        // The template gives no fade duration, so setting one colour must leave the other defaults
        // in place.
        Assert.Equal(0.1f, button.Colors.FadeDuration);
        var label = button.GetComponentInChildren<Text>()!;
        Assert.Equal("Buy $500", RichText.Strip(label.Value));
        Assert.True(label.Bold);

        _scene.Tap(UiTestScene.ScreenCentre(rect));

        Assert.Equal(1, button.GetComponent<UiShopFixture>()!.Purchases);
        // The instance's click must point at the instance itself. Had the reference stayed on the
        // template, the count would have gone up here.
        Assert.Equal(0, template!.GetComponent<UiShopFixture>()!.Purchases);
    }
}

public sealed class UiShopFixture : Behaviour
{
    public int Purchases { get; private set; }

    public void Buy() => Purchases++;
}
