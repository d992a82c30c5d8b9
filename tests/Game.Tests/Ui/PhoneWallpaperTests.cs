/*
 * Checks how a wallpaper component chooses its picture at start from the stored index, and how
 * setWallpaper changes picture and setting together. Each Run builds a runtime with one image and
 * one component, of type PhoneWallpaper or Wallpaper, and steps it once so that it starts. Two
 * runs in turn on one TempFolder act as a restart, with the "Wallpaper" setting as the link
 * between them. The remaining cases cover a stored index outside the list, an empty list, a
 * refused choice and two components sharing the setting.
 */
using Openfield.Engine;
using Openfield.Engine.UI;
using Openfield.Game.Ui;

namespace Openfield.Game.Tests.Ui;

/// <summary>The wallpaper choice under its two names and one key, kept between runs: runtimes one after the other on one data folder.</summary>
public sealed class PhoneWallpaperTests
{
    /// <summary>One run of the phone: a wallpaper image, the component of the given type with the given count of wallpapers, started.</summary>
    private sealed class Run : IDisposable
    {
        private readonly IDisposable _current;

        /// <summary>
        /// The component type must be PhoneWallpaper or derive from it, or the cast below fails.
        /// The setting, image and list are all in place before the single step at the end, because
        /// the component reads them when it starts. A null stored index writes nothing, which is
        /// different from storing 0.
        /// </summary>
        public Run(TempFolder folder, Type component, int wallpapers = 4, int? stored = null)
        {
            Runtime = new Runtime(new RuntimeOptions { DataFolder = folder.PathOf("data"), ContentRoot = folder.Folder("content"), FixedFrameTime = 0.02f, StrictMode = true });
            Runtime.Log.AddSink(Log);
            _current = Runtime.MakeCurrent();
            if (stored is { } index)
            {
                Runtime.Settings.SetInt("Wallpaper", index);
            }

            Image = Runtime.CreateObject("Wallpaper Image").AddComponent<Image>();
            Phone = (PhoneWallpaper)Runtime.CreateObject("Phone").AddComponent(component);
            Phone.wallpaperObject = Image;
            // A count of 4 makes wallpaper-0 to wallpaper-3; a count of 0 leaves the list empty.
            Phone.ImageList = [.. Enumerable.Range(0, wallpapers).Select(Picture)];
            Runtime.Step();
        }

        public Runtime Runtime { get; }

        public CaptureLogSink Log { get; } = new();

        public Image Image { get; }

        public PhoneWallpaper Phone { get; }

        /// <summary>The wallpaper the image shows, by its texture's name.</summary>
        public string? Shown => Image.sprite?.texture?.name;

        /// <summary>
        /// The runtime stops being the current one before it is disposed. Leaving the block also
        /// frees the data folder for the next run.
        /// </summary>
        public void Dispose()
        {
            _current.Dispose();
            Runtime.Dispose();
        }

        /// <summary>
        /// The name carries the list position, so Shown tells which entry is displayed, even across
        /// runs that build their own sprites.
        /// </summary>
        private static Sprite Picture(int index)
        {
            var texture = new Texture2D(2, 2) { name = $"wallpaper-{index}" };
            return Sprite.Create(texture, new Rect(0f, 0f, 2f, 2f), new System.Numerics.Vector2(0.5f, 0.5f));
        }
    }

    [Theory]
    [InlineData(typeof(PhoneWallpaper))]
    [InlineData(typeof(Wallpaper))]
    public void The_first_run_shows_the_first_wallpaper_and_stores_nothing(Type component)
    {
        using var folder = new TempFolder();
        using var run = new Run(folder, component);

        Assert.Equal("wallpaper-0", run.Shown);
        Assert.Same(run.Phone.ImageList[0], run.Phone.currentSprite);
        // An absent setting reads as index 0, and showing that default must not write it back, as
        // the HasKey check confirms.
        Assert.Equal((0, 0), (run.Phone.storedIndex, run.Phone.shownIndex));
        Assert.False(run.Runtime.Settings.HasKey("Wallpaper"));
        Assert.Empty(run.Log.Messages(LogLevel.Warning));
    }

    [Theory]
    [InlineData(typeof(PhoneWallpaper), typeof(PhoneWallpaper))]
    [InlineData(typeof(PhoneWallpaper), typeof(Wallpaper))]
    [InlineData(typeof(Wallpaper), typeof(PhoneWallpaper))]
    [InlineData(typeof(Wallpaper), typeof(Wallpaper))]
    public void The_wallpaper_chosen_is_shown_at_once_and_again_after_a_restart_under_either_name(Type chooser, Type next)
    {
        using var folder = new TempFolder();
        using (var first = new Run(folder, chooser))
        {
            // No step follows, so the picture, the index and the setting must all have changed by
            // the time the call returns.
            first.Phone.setWallpaper(2);

            Assert.Equal("wallpaper-2", first.Shown);
            Assert.Same(first.Phone.ImageList[2], first.Phone.currentSprite);
            Assert.Equal(2, first.Phone.shownIndex);
            Assert.Equal(2, first.Runtime.Settings.GetInt("Wallpaper"));
        }

        using var second = new Run(folder, next);

        Assert.Equal("wallpaper-2", second.Shown);
        Assert.Equal((2, 2), (second.Phone.storedIndex, second.Phone.shownIndex));
        Assert.Empty(second.Log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// With 2 wallpapers the valid indexes are 0 and 1, with 4 they are 0 to 3; -1 covers the lower
    /// bound.
    /// </summary>
    [Theory]
    [InlineData(4, 2)]
    [InlineData(5, 4)]
    [InlineData(-1, 4)]
    public void A_stored_index_past_a_shortened_list_shows_the_first_wallpaper_and_warns_with_the_index(int stored, int wallpapers)
    {
        using var folder = new TempFolder();
        using var run = new Run(folder, typeof(Wallpaper), wallpapers, stored);

        Assert.Equal("wallpaper-0", run.Shown);
        // storedIndex keeps the number as it was read, while shownIndex tells what is displayed,
        // so the two part when the fallback is used.
        Assert.Equal((stored, 0), (run.Phone.storedIndex, run.Phone.shownIndex));
        var warning = Assert.Single(run.Log.Messages(LogLevel.Warning));
        Assert.Contains($"the stored wallpaper {stored} is not one of the {wallpapers}", warning, StringComparison.Ordinal);
        // The warning names the object and the component's actual type, Wallpaper here rather than
        // the base type, so the two kinds can be told apart in a log.
        Assert.Contains("Phone (Wallpaper)", warning, StringComparison.Ordinal);

        // the stored choice is left for a longer list; a new choice replaces it
        Assert.Equal(stored, run.Runtime.Settings.GetInt("Wallpaper"));
        run.Phone.setWallpaper(1);
        Assert.Equal(("wallpaper-1", 1), (run.Shown, run.Runtime.Settings.GetInt("Wallpaper")));
    }

    /// <summary>
    /// With null there is no setting and the warning must speak of wallpaper 0; with 3 it must name
    /// 3.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(3)]
    public void With_no_wallpapers_the_phone_starts_without_one_and_warns(int? stored)
    {
        using var folder = new TempFolder();
        using var run = new Run(folder, typeof(PhoneWallpaper), wallpapers: 0, stored);

        Assert.Null(run.Image.sprite);
        Assert.Null(run.Phone.currentSprite);
        // -1 stands for no wallpaper shown, since 0 would be a real position.
        Assert.Equal(-1, run.Phone.shownIndex);
        var warning = Assert.Single(run.Log.Messages(LogLevel.Warning));
        Assert.Contains($"ImageList is empty, so the stored wallpaper {stored ?? 0} cannot be shown", warning, StringComparison.Ordinal);
        Assert.Empty(run.Log.Messages(LogLevel.Error));
        // Later frames must also pass without an exception when there is no picture.
        run.Runtime.Step(3);
    }

    /// <summary>
    /// 4 is the first index past a list of four, and -1 the last one before it.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void Choosing_an_index_outside_the_list_fails_naming_it_and_keeps_the_wallpaper_and_the_stored_choice(int index)
    {
        using var folder = new TempFolder();
        // Starting from 1 rather than 0 lets the final assertion tell a kept choice from a reset
        // to the first wallpaper.
        using var run = new Run(folder, typeof(PhoneWallpaper), wallpapers: 4, stored: 1);

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => run.Phone.setWallpaper(index));

        Assert.Contains($"there is no wallpaper {index}; ImageList holds 4", error.Message, StringComparison.Ordinal);
        // A refused call leaves picture, index and setting as they were, so setWallpaper has to
        // check the index before it changes any of them.
        Assert.Equal(("wallpaper-1", 1, 1), (run.Shown, run.Phone.shownIndex, run.Runtime.Settings.GetInt("Wallpaper")));
    }

    [Fact]
    public void The_two_names_share_the_one_key_and_each_draws_in_its_own_image()
    {
        using var folder = new TempFolder();
        using var run = new Run(folder, typeof(PhoneWallpaper));
        // Built by hand in the same runtime, because a second Run would bring a runtime of its
        // own. The step below starts this component after its fields are set.
        var lockImage = run.Runtime.CreateObject("Lock Image").AddComponent<Image>();
        var lockScreen = run.Runtime.CreateObject("Lock Screen").AddComponent<Wallpaper>();
        lockScreen.wallpaperObject = lockImage;
        lockScreen.ImageList = run.Phone.ImageList;
        run.Runtime.Step();

        lockScreen.setWallpaper(3);

        // the other one shows what it had until it is told, and reads the new choice at its next start
        Assert.Equal(("wallpaper-3", "wallpaper-0"), (lockImage.sprite!.texture!.name, run.Shown));
        Assert.Equal(3, run.Runtime.Settings.GetInt(PhoneWallpaper.PrefsKey));
        // Run relies on this relation as well: it casts whichever component it adds to
        // PhoneWallpaper.
        Assert.IsAssignableFrom<PhoneWallpaper>(lockScreen);
    }
}
