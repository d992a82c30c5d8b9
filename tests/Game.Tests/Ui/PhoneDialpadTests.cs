/*
 * Checks that PhoneDialpad appends what each key hands it to the text field on screen. The first
 * test loads a scene built from text and clicks its keys, so it covers the binding of each button
 * to its own sign. The other two create the component directly and call AddNumber, to check a long
 * number and a missing field.
 */
using Openfield.Engine;
using Openfield.Engine.UI;
using Openfield.Game.Ui;

namespace Openfield.Game.Tests.Ui;

/// <summary>The dial pad as the phone scene binds it: each key button appends its own digit or sign.</summary>
public sealed class PhoneDialpadTests
{
    /// <summary>
    /// Keys are 50 pixels wide and placed 100 apart, so a click on one centre cannot hit its
    /// neighbour. The sign is quoted in the argument, which makes it text even for digits. The text
    /// ends in a comma, so another object must follow it in the list.
    /// </summary>
    private static string Key(string id, string sign, int x) => $$"""
        { "id": "{{id}}", "name": "Key {{sign}}", "parent": "canvas", "components": [
          { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [{{x}}, 100], "sizeDelta": [50, 50] } },
          { "type": "Image" },
          { "type": "Button", "fields": { "onClick": [ { "target": { "$ref": "dialer", "component": "PhoneDialpad" }, "method": "AddNumber", "argument": "{{sign}}" } ] } } ] },
        """;

    /// <summary>
    /// The dialer comes last because each key ends in a comma, and a comma before the closing
    /// bracket would not be valid JSON.
    /// </summary>
    private static readonly string Scene = $$"""
        {
          "version": 1,
          "objects": [
            { "id": "canvas", "name": "Canvas", "components": [ { "type": "Canvas" } ] },
            { "id": "number", "name": "Number", "parent": "canvas", "components": [ { "type": "Text", "fields": { "text": "" } } ] },
            {{Key("key-5", "5", 100)}}
            {{Key("key-star", "*", 200)}}
            {{Key("key-hash", "#", 300)}}
            {{Key("key-0", "0", 400)}}
            { "id": "dialer", "name": "Dialer", "components": [ { "type": "PhoneDialpad", "fields": { "numberText": { "$ref": "number" } } } ] }
          ]
        }
        """;

    /// <summary>
    /// Looked up again at each use, so it reads the field of the scene loaded by the running test.
    /// </summary>
    private static Text Number => HudRig.Named("Number").GetComponent<Text>()!;

    private static void Press(MenuRig rig, string sign) => rig.Click(HudRig.CentreOf(HudRig.Named($"Key {sign}")), InputButton.Left);

    [Fact]
    public void Three_clicks_on_the_5_key_of_an_empty_field_give_555_and_each_key_adds_its_own_sign()
    {
        using var rig = new MenuRig();
        rig.LoadScene("scenes/Dialer.json", Scene);
        rig.Step();

        for (var i = 0; i < 3; i++)
        {
            Press(rig, "5");
        }

        Assert.Equal("555", Number.text);
        Press(rig, "*");
        Press(rig, "#");
        Press(rig, "0");
        Assert.Equal("555*#0", Number.text);

        // a right click is no key press
        rig.Click(HudRig.CentreOf(HudRig.Named("Key 5")), InputButton.Right);
        Assert.Equal("555*#0", Number.text);
    }

    [Fact]
    public void The_number_follows_what_the_field_shows_and_nothing_limits_its_length()
    {
        using var rig = new MenuRig();
        var field = rig.Element(rig.Canvas(), "Number", 0f, 0f, 200f, 40f).sceneObject.AddComponent<Text>();
        // Text already in the field counts as the start of the number: 4 characters here and 60
        // added digits make 64. The digits run from 0 to 9 six times over.
        field.text = "+44 ";
        var dialer = rig.Host.Create("Dialer").AddComponent<PhoneDialpad>();
        dialer.numberText = field;

        for (var i = 0; i < 60; i++)
        {
            dialer.AddNumber((i % 10).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(64, field.text.Length);
        Assert.StartsWith("+44 0123456789", field.text, StringComparison.Ordinal);
        dialer.AddNumber("");
        Assert.Equal(64, field.text.Length);
    }

    [Fact]
    public void A_dial_pad_without_its_field_names_it_when_a_key_is_pressed()
    {
        using var rig = new MenuRig();
        var dialer = rig.Host.Create("Dialer").AddComponent<PhoneDialpad>();

        // Creating the component without its field raises nothing; the error comes from the key
        // press itself, with no frame run.
        var error = Assert.Throws<InvalidOperationException>(() => dialer.AddNumber("5"));

        Assert.Contains("numberText is not set", error.Message, StringComparison.Ordinal);
    }
}
