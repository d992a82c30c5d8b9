using Openfield.Engine;
using Openfield.Engine.Inspector;
using Openfield.Game.Characters;
using Openfield.StateMachines;

namespace Openfield.Game.Ui;

/// <summary>
/// The game's inspector (F4) and its content reloading: the menu kit's attributes lay out fields,
/// state machines get sections of their own, the player keeps its place when its scene reloads,
/// and a changed globals file is read into the machines' global variables.
/// </summary>
public static class GameInspector
{
    public const string DumpSection = "inspector";

    public const string ReloadSection = "reload";

    public static void Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var model = InspectorModel.Of(runtime);
        if (model.Decorators.OfType<ZuvFieldDecorator>().Any())
        {
            return;
        }

        model.Decorators.Add(new ZuvFieldDecorator());
        MachineSections.Install(runtime);
        InspectorPanel.Install(runtime);

        // dumps say what the inspector shows once it has been opened
        model.OpenChanged += _ => runtime.Services.Get<StateSections>()[DumpSection] = _ => Dump(model);
    }

    /// <summary>Reloads changed content files between frames; <paramref name="watch"/> false leaves the watching to tests.</summary>
    public static ContentReloader InstallReloading(Runtime runtime, bool watch)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var reloader = ContentReloader.Install(runtime, watch);
        if (reloader.KeepPlace.Count == 0)
        {
            reloader.KeepPlace.Add(o => o.name == PlayerRig.PlayerName);
            reloader.Handle(GlobalVariables.FileName, path => GlobalVariables.Load(runtime, path).Count == 0);
            runtime.Services.Get<StateSections>()[ReloadSection] = _ => new
            {
                watching = reloader.Watching,
                reloaded = reloader.History,
                unchanged = reloader.Unchanged,
                broken = reloader.Broken,
            };
        }

        return reloader;
    }

    public static object Dump(InspectorModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var selected = model.Selected;
        return new
        {
            open = model.IsOpen,
            selected = selected is null ? null : FieldText.PathOf(selected),
            scene = selected?.scene.path,
            message = model.Message,
            messageIsError = model.MessageIsError,
            edits = model.Edits.Select(e => $"{FieldText.PathOf(e.Address.Object)}: {(e.Address.Component is { } c ? c.GetType().Name + "." : "")}{e.Address.Member} = {FieldText.Format(e.Value)}").ToList(),
            hierarchy = model.Hierarchy().Select(r => r.ToString()).ToList(),
            sections = model.Sections.Select(s => new
            {
                title = s.Title,
                rows = s.Rows.Select(r => r.ToString()).ToList(),
                lines = s.CurrentLines().ToList(),
            }).ToList(),
        };
    }
}
