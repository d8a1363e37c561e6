/*
 * Checks that a JSON template document yields working widgets. The test parses the document,
 * instantiates it, compares the fields of the created components with the JSON, then lays the
 * result out and presses Enter to show that the button really reacts. The host is shut down before
 * and after, since the instantiated objects live in static engine state.
 */
using System.Text;
using Orvel.Engine.Hosting;
using Orvel.Engine.Resources;
using Orvel.Engine.UI;

namespace Orvel.Engine.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class UiTemplateTests : IDisposable
{
    public UiTemplateTests() => EngineHost.Shutdown();

    public void Dispose() => EngineHost.Shutdown();

    /// <summary>
    /// Components are named by full type name and their fields by member name; enums and colours
    /// are written as strings. Fields left out keep their defaults, such as the anchors of both
    /// RectLayouts.
    /// </summary>
    private const string Dialog = """
    {
      "name": "MessageBox",
      "components": [
        { "type": "Orvel.Engine.UI.UiCanvas", "fields": { "SortOrder": 100 } },
        { "type": "Orvel.Engine.UI.CanvasGroup", "fields": { "Alpha": 0.75 } },
        { "type": "Orvel.Engine.UI.UiImage", "fields": { "Color": "#000000A0" } }
      ],
      "children": [
        { "name": "Title", "components": [
          { "type": "Orvel.Engine.UI.RectLayout", "fields": { "Y": -120, "Width": 600, "Height": 48 } },
          { "type": "Orvel.Engine.UI.UiText", "fields": { "Text": "提示", "FontSize": 30, "Color": "#E8EBF1FF", "Alignment": "Center", "Wrap": false } } ] },
        { "name": "Buttons", "children": [
          { "name": "Ok", "components": [
            { "type": "Orvel.Engine.UI.RectLayout", "fields": { "X": 150, "Y": 110, "Width": 260, "Height": 56 } },
            { "type": "Orvel.Engine.UI.UiButton", "fields": { "Role": "Submit", "NormalColor": "#3D7EF0" } } ],
            "children": [ { "name": "Text", "components": [ { "type": "Orvel.Engine.UI.UiText", "fields": { "Text": "确定" } } ] } ] }
        ] }
      ]
    }
    """;

    [Fact]
    public void WidgetFieldsAreSetFromATemplateDocument()
    {
        var template = Template.Parse("MessageBox", Encoding.UTF8.GetBytes(Dialog), "test");
        var root = template.Instantiate();
        var title = root.Find("Title")!.GetComponent<UiText>()!;
        Assert.Equal(("提示", 30f, HorizontalAlign.Center, false), (title.Text, title.FontSize, title.Alignment, title.Wrap));
        Assert.Equal(new UiColor(0, 0, 0, 0xA0), root.GetComponent<UiImage>()!.Color);
        var ok = root.Find("Buttons/Ok")!.GetComponent<UiButton>()!;
        // The document gives this colour without alpha, which reads as fully opaque.
        Assert.Equal((ButtonRole.Submit, new UiColor(0x3D, 0x7E, 0xF0)), (ok.Role, ok.NormalColor));
        Assert.Equal(0.75f, root.GetComponent<CanvasGroup>()!.Alpha);
        int clicks = 0;
        ok.Click.AddListener(() => clicks++);
        UiSystem.Layout(1280, 720);
        // The dialog comes from the document alone, so Enter can find Ok only by what is set
        // there, such as its Submit role.
        Assert.True(UiSystem.PressKey(UiKey.Enter));
        Assert.Equal(1, clicks);
        // Buttons has no RectLayout, yet Ok is still placed from the window's centre: x = 640 +
        // 150 - 130 = 660 and y = 360 + 110 - 28 = 442, where 130 and 28 are half its size.
        Assert.Equal(new UiRect(640 + 150 - 130, 360 + 110 - 28, 260, 56), UiSystem.GetScreenRect(ok.Owner));
    }
}
