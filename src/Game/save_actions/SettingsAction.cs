/*
 * Gives save actions a shared set of storage parameters and turns them into a KestSettings object.
 * The parameters start from the default settings and return to them in Reset. Derived actions call
 * GetSettings on entry, which reads the parameters only when the override flag is on. A new
 * setting therefore needs a field, a line in Reset and a line in GetSettings.
 */
using Openfield.Kest;
using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

/// <summary>A save action with the storage settings as parameters; they count only with <see cref="overrideDefaultSettings"/>.</summary>
public abstract class SettingsAction : ActionBase
{
    public BoolParam overrideDefaultSettings = false;

    /// <summary>
    /// This and the fields below take the defaults when the action is constructed; defaults changed
    /// later reach them only through Reset.
    /// </summary>
    [Help("The path this KestSettings object points to, if any.")]
    public StringParam path = KestSettings.defaultSettings.path;

    [Help("The storage location where we wish to store data by default.")]
    public EnumParam<KestLocation> location = KestSettings.defaultSettings.location;

    [Help("The type of encryption to use when encrypting data, if any.")]
    public EnumParam<KestEncryptionType> encryptionType = KestSettings.defaultSettings.encryptionType;

    [Help("The password to use to encrypt the data if encryption is enabled.")]
    public StringParam encryptionPassword = KestSettings.defaultSettings.encryptionPassword;

    [Help("The type of compression to use when compressing data, if any.")]
    public EnumParam<KestCompressionType> compressionType = KestSettings.defaultSettings.compressionType;

    [Help("The default directory in which to store files when using the File save location, and the location which relative paths should be relative to.")]
    public EnumParam<KestDirectory> directory = KestSettings.defaultSettings.directory;

    [Help("The format we should use when serializing and deserializing data.")]
    public EnumParam<KestFormat> format = KestSettings.defaultSettings.format;

    [Help("Any stream buffers will be set to this length in bytes.")]
    public IntParam bufferSize = KestSettings.defaultSettings.bufferSize;

    /// <summary>
    /// Reads the defaults anew rather than the values seen at construction. The base reset comes
    /// last, so it runs with these fields already restored.
    /// </summary>
    public override void Reset()
    {
        var defaults = KestSettings.defaultSettings;
        path = defaults.path;
        location = defaults.location;
        encryptionType = defaults.encryptionType;
        compressionType = defaults.compressionType;
        encryptionPassword = defaults.encryptionPassword;
        directory = defaults.directory;
        format = defaults.format;
        bufferSize = defaults.bufferSize;
        overrideDefaultSettings = false;
        base.Reset();
    }

    /// <summary>The package's default settings, with the parameters put over them when <see cref="overrideDefaultSettings"/> is on.</summary>
    public KestSettings GetSettings()
    {
        // A new object for each call, so the overrides below stay with this one operation.
        var settings = new KestSettings();
        // All or nothing: with the flag on, all eight parameters are copied, including those
        // nobody edited. Changing just the path also fixes the other seven at the values held
        // here.
        if (overrideDefaultSettings.Value)
        {
            settings.path = path.Value;
            settings.location = location.Value;
            settings.encryptionType = encryptionType.Value;
            settings.encryptionPassword = encryptionPassword.Value;
            settings.compressionType = compressionType.Value;
            settings.directory = directory.Value;
            settings.format = format.Value;
            settings.bufferSize = bufferSize.Value;
        }

        return settings;
    }
}
