using Openfield.Kest;

namespace Openfield.Game.SaveActions;

/// <summary>Carries an in-memory save file between save actions in an object variable.</summary>
public sealed class FsmKestFile
{
    public KestFile file;

    public FsmKestFile()
        : this(new KestFile())
    {
    }

    public FsmKestFile(KestFile file)
    {
        this.file = file ?? throw new ArgumentNullException(nameof(file));
    }

    public override string ToString() => $"Kest File '{file.settings.path}'";
}
