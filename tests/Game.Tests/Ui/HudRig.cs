using System.Numerics;
using Openfield.Engine;
using Openfield.Engine.UI;

namespace Openfield.Game.Tests.Ui;

/// <summary>Pointer and layout helpers for the phone, inventory and HUD tests, on top of the menu rig.</summary>
internal static class HudRig
{
    /// <summary>Moves there, holds the mouse button for one frame and lets it go in the next.</summary>
    public static void Click(this MenuRig rig, Vector2 at, InputButton button)
    {
        rig.MoveTo(at.X, at.Y);
        rig.Down(button);
        rig.Up(button);
    }

    public static void Down(this MenuRig rig, InputButton button)
    {
        rig.Runtime.Input.SetKeyState(KeyCode.Mouse0 + (int)button, true);
        rig.Step();
    }

    public static void Up(this MenuRig rig, InputButton button)
    {
        rig.Runtime.Input.SetKeyState(KeyCode.Mouse0 + (int)button, false);
        rig.Step();
    }

    /// <summary>The centre of an element in screen pixels (origin bottom-left).</summary>
    public static Vector2 CentreOf(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[2].Y) * 0.5f);
    }

    public static Vector2 CentreOf(Component component) => CentreOf(component.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"{component} has no rectangle"));

    public static Vector2 CentreOf(SceneObject obj) => CentreOf(obj.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"{obj.name} has no rectangle"));

    /// <summary>An element that catches the pointer: a plain image of the rectangle.</summary>
    public static RectTransform Target(this MenuRig rig, Component parent, string name, float x, float y, float width, float height)
    {
        var rect = rig.Element(parent, name, x, y, width, height);
        rect.sceneObject.AddComponent<Image>();
        return rect;
    }

    /// <summary>Writes a scene file into the host's content folder and loads it, failing on any error.</summary>
    public static Scene LoadScene(this MenuRig rig, string path, string json)
    {
        JsonContent.RegisterAssembly(typeof(Openfield.Game.Ui.PhoneDialpad).Assembly);
        var full = Path.Combine(rig.Host.ContentRoot, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
        var scene = rig.Runtime.Scenes.LoadSceneNow(path);
        Assert.True(scene is not null && rig.Host.Errors.Count == 0, string.Join("\n", rig.Host.Errors));
        return scene!;
    }

    /// <summary>A small picture of one colour, written as a PNG under the host's content folder.</summary>
    public static void WritePicture(this MenuRig rig, string path, Color color, int width = 4, int height = 4)
    {
        var texture = new Texture2D(width, height);
        texture.SetPixels([.. Enumerable.Repeat(color, width * height)]);
        var full = Path.Combine(rig.Host.ContentRoot, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, texture.EncodeToPNG());
    }

    /// <summary>The game's own HUD, inventory and phone scene, loaded on a screen of 1280 by 720 and started.</summary>
    public static MenuRig GameHud()
    {
        var rig = new MenuRig(frameTime: 1f / 60f, contentRoot: Repository.Content);
        JsonContent.RegisterAssembly(typeof(Openfield.Game.Ui.PhoneDialpad).Assembly);
        var scene = rig.Runtime.Scenes.LoadSceneNow(HudScene);
        Assert.True(scene is not null && rig.Host.Errors.Count == 0 && rig.Host.Warnings.Count == 0, string.Join("\n", [.. rig.Host.Errors, .. rig.Host.Warnings]));
        rig.MoveTo(640f, 360f);
        return rig;
    }

    public const string HudScene = "scenes/Hud.json";

    /// <summary>Presses a key for one frame and lets the next frames pass (a third of a second by default), so what it starts has played.</summary>
    public static void Key(this MenuRig rig, KeyCode key, int frames = 20)
    {
        Openfield.Game.Packages.Touch.TouchInput.PressKey(key);
        rig.Step(frames);
    }

    /// <summary>A left click on the middle of the named element, then a third of a second.</summary>
    public static void ClickOn(this MenuRig rig, string name, InputButton button = InputButton.Left, int frames = 20)
    {
        rig.Click(CentreOf(Named(name)), button);
        rig.Step(frames);
    }

    /// <summary>What catches the pointer at a screen point, by its path; null when the pointer goes through to the world.</summary>
    public static string? UiUnder(this MenuRig rig, Vector2 at)
    {
        if (rig.Runtime.Services.Get<UiSystem>().RaycastUi(at) is not { } hit)
        {
            return null;
        }

        var path = hit.sceneObject.name;
        for (var t = hit.sceneObject.transform.parent; t is not null; t = t.parent)
        {
            path = $"{t.name}/{path}";
        }

        return path;
    }

    public static string StateOf(string name) => MenuRig.StateOf(Named(name).GetComponent<Animator>() ?? throw new InvalidOperationException($"'{name}' has no animator"));

    public static SceneObject Named(string name) => SceneObject.FindIncludingInactive(name) ?? throw new InvalidOperationException($"no object named '{name}'");
}
