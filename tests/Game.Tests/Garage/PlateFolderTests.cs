/*
 * Writes picture files into a temporary data folder and checks which of them end up on the plates.
 * Put fills the Plate folder, then a Scene builds an engine on that data folder with two plate
 * meshes and an interface image, and its Plates and Picture methods run a loader until it reports
 * Done. Done only says that the attempt has ended, so the tests look at Loaded to see whether
 * there is a picture. The pictures mostly differ in width, which tells which file was taken.
 */
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.Storage;
using Kerbly.Platform.Tests.Storage;
using Kerbly.Platform.UI;

namespace Kerbly.Game.Tests.Garage;

/// <summary>
/// The plate pictures: what the plate folder lets through (regular PNG or JPEG files inside Plate/ of the data
/// folder, in name order, up to the size cap) and that the plates keep their look whenever nothing good loads.
/// </summary>
public sealed class PlateFolderTests : IDisposable
{
    /// <summary>
    /// Deliberately not white: a loaded picture turns the colour to white, so this value still
    /// being there shows that nothing was applied.
    /// </summary>
    private static readonly Color SceneLook = new(0.95f, 0.95f, 0.9f);
    /// <summary>
    /// xUnit makes a new instance for each test, so every test has a folder of its own. The Plate
    /// folder inside it does not exist until Put, a test or the interface loader makes it.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("kerbly-plate-").FullName;
    private string Plate => Path.Combine(data, "Plate");

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind rather than
        // failing a test that has passed.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>A w × h PNG of one colour.</summary>
    private static byte[] Png(int w, int h, byte r, byte g, byte b)
    {
        // Four bytes per pixel in the order red, green, blue, alpha, with alpha at 255 for full
        // opacity.
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = 255; }
        return TestPng.Encode(w, h, rgba);
    }

    /// <summary>
    /// Creates the Plate folder when needed and returns the full path, which the refusal cases hand
    /// on to IsAcceptable.
    /// </summary>
    private string Put(string name, byte[] bytes)
    {
        Directory.CreateDirectory(Plate);
        var file = Path.Combine(Plate, name);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    /// <summary>
    /// The smallest scene the two loaders need. It owns its engine, so each test disposes it.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly Engine Engine = new(new PreferenceStore(null));
        public readonly HeadlessHost Host;
        public readonly MeshRenderer Front, Back;
        public readonly Image PlateImage;

        public Scene(string dataFolder)
        {
            // Set before any loader exists, because the plate folder is looked up below this data
            // folder.
            Engine.DataFolder = dataFolder;
            Host = new HeadlessHost(Engine);
            Front = PlateObject("FrontPlate");
            Back = PlateObject("BackPlate");
            PlateImage = new GameObject("PlateImage").AddComponent<Image>(i => i.Color = SceneLook);
        }

        private static MeshRenderer PlateObject(string name)
        {
            var go = new GameObject(name);
            go.AddComponent<MeshFilter>().Mesh = MeshFactory.Quad(0.5f, 0.12f, 1);
            return go.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material("Standard") { Color = SceneLook });
        }

        public PlateLoader Plates(int index)
        {
            // The targets and the index are filled in by the callback of AddComponent, so they are
            // in place before the first frame runs.
            var loader = new GameObject("Plates").AddComponent<PlateLoader>(l =>
            {
                l.target1 = Front.GameObject;
                l.target2 = Back.GameObject;
                l.FileIndex = index;
            });
            Assert.True(RunUntilDone(() => loader.Done), "the plate load never ended");
            return loader;
        }

        public ImageLoader Picture()
        {
            var loader = new GameObject("Picture").AddComponent<ImageLoader>(l => l.Plate = PlateImage);
            Assert.True(RunUntilDone(() => loader.Done), "the picture load never ended");
            return loader;
        }

        /// <summary>Runs frames until <paramref name="done"/>; the decoding runs on another thread, so this waits in real time too.</summary>
        private bool RunUntilDone(Func<bool> done)
        {
            // A load that never ends fails the test after ten seconds instead of hanging it. The
            // short sleep between frames leaves time to the decoding thread.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until)
            {
                Host.RunFrame();
                if (done()) return true;
                Thread.Sleep(1);
            }
            return false;
        }

        /// <summary>
        /// Checks texture and colour on both plates, since a failed load must change neither.
        /// </summary>
        public void AssertSceneLook()
        {
            foreach (var r in new[] { Front, Back })
            {
                Assert.Null(r.SharedMaterial!.MainTexture);
                Assert.Equal(SceneLook, r.SharedMaterial.Color);
            }
        }

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void The_plates_show_the_file_at_the_index_in_name_order_on_both_plates()
    {
        // Written out of order: the folder's order is the names', not the writing's.
        Put("c.png", Png(3, 1, 0, 0, 255));
        Put("a.png", Png(1, 1, 255, 0, 0));
        Put("b.jpg.png", Png(2, 1, 0, 255, 0));
        using var scene = new Scene(data);

        // Index 1 of a.png, b.jpg.png, c.png is the second name, and only that picture is 2 pixels
        // wide.
        var loader = scene.Plates(1);
        var texture = loader.Loaded!;
        Assert.Equal(2, texture.Width); // b.jpg.png: second by name
        Assert.Same(texture, scene.Front.SharedMaterial!.MainTexture);
        Assert.Same(texture, scene.Back.SharedMaterial!.MainTexture);
        Assert.Equal(Color.White, scene.Front.SharedMaterial.Color);
        Assert.Equal(Path.Combine(data, "Plate"), PlateFolder.Resolve());
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 3)]
    [InlineData(2, -1)] // two pictures: there is no third
    public void Only_picture_files_count_towards_the_plate_index(int index, int width)
    {
        // Sorted before the pictures: a README, a text file and a sub-folder.
        Put("0-notes.txt", "my plates"u8.ToArray());
        Put("README", "put PNG or JPEG pictures here"u8.ToArray());
        Directory.CreateDirectory(Path.Combine(Plate, "Aold"));
        Put("b.png", Png(2, 1, 0, 0, 0));
        // The bytes are a PNG although the name ends in .jpg, and the picture still counts: index
        // 1 gives its width of 3.
        Put("c.jpg", TestPng.Encode(3, 1, new byte[3 * 4]));
        using var scene = new Scene(data);

        var loaded = scene.Plates(index).Loaded;
        // A width of -1 in the data means that nothing may load at that index.
        if (width < 0) Assert.Null(loaded);
        else Assert.Equal(width, loaded!.Width);
        Assert.Equal(2, scene.Picture().Loaded!.Width); // the interface shows the first picture, not the README
    }

    /// <summary>
    /// Each case is a function and not a finished path, because the file has to be made in the
    /// temporary folder of the running test. The last value is a piece of the warning that must be
    /// logged.
    /// </summary>
    public static TheoryData<string, Func<PlateFolderTests, string>, string> Refused => new()
    {
        { "garbage", t => t.Put("a.png", "not a picture at all"u8.ToArray()), "not a PNG or JPEG" },
        { "empty file", t => t.Put("a.png", Array.Empty<byte>()), "bytes" },
        {
            "oversize", t =>
            {
                // One byte over the cap, and it starts with a valid PNG, so the size is the only
                // reason left to refuse it.
                var big = new byte[PlateFolder.MaxFileBytes + 1];
                Png(1, 1, 1, 2, 3).CopyTo(big, 0);
                return t.Put("a.png", big);
            },
            "bytes"
        },
        {
            "symlink out of the folder", t =>
            {
                // The target is a good picture inside the data folder but outside Plate, so the
                // refusal must come from the link and not from the content.
                var outside = Path.Combine(t.data, "elsewhere.png");
                File.WriteAllBytes(outside, Png(1, 1, 9, 9, 9));
                Directory.CreateDirectory(t.Plate);
                var link = Path.Combine(t.Plate, "a.png");
                File.CreateSymbolicLink(link, outside);
                return link;
            },
            "not a regular file"
        },
        {
            "named pipe", t =>
            {
                // Opening a pipe for reading waits until something writes to it, so this file has
                // to be refused without reading it. The case needs the mkfifo command on the
                // machine.
                Directory.CreateDirectory(t.Plate);
                var fifo = Path.Combine(t.Plate, "a.png");
                using var p = System.Diagnostics.Process.Start("mkfifo", fifo);
                p.WaitForExit();
                Assert.Equal(0, p.ExitCode);
                return fifo;
            },
            "a.png"
        },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_that_is_not_a_regular_picture_is_skipped_with_a_log_line_and_the_plates_keep_their_look(
        string kind, Func<PlateFolderTests, string> make, string logged)
    {
        string file = make(this);
        using var cap = Log.Capture();
        // The check is asked directly first. The loaders then go over the same file, to show that
        // they respect the refusal and leave plates and image alone.
        Assert.False(PlateFolder.IsAcceptable(Plate, file), kind);
        Assert.True(cap.Contains(LogLevel.Warning, logged), kind + ": no log line about " + logged);

        using var scene = new Scene(data);
        var loader = scene.Plates(0);
        Assert.Null(loader.Loaded);
        scene.AssertSceneLook();
        var picture = scene.Picture();
        Assert.Null(picture.Loaded);
        Assert.Null(scene.PlateImage.Sprite);
    }

    [Fact]
    public void A_file_outside_the_folder_or_a_sub_folder_is_never_taken()
    {
        var outside = Path.Combine(data, "outside.png");
        File.WriteAllBytes(outside, Png(1, 1, 1, 1, 1));
        Put("z.png", Png(4, 1, 1, 1, 1));
        Directory.CreateDirectory(Path.Combine(Plate, "a.png")); // a folder that looks like a picture
        using var cap = Log.Capture();
        Assert.False(PlateFolder.IsAcceptable(Plate, outside));
        // This path begins with the plate folder but leads out of it through "..", so comparing
        // the start of the text would not be enough.
        Assert.False(PlateFolder.IsAcceptable(Plate, Path.Combine(Plate, "..", "outside.png")));
        Assert.True(cap.Contains(LogLevel.Warning, "outside the plate folder"));

        // The folder is not a file: index 0 is z.png, and there is no index 1.
        Assert.Equal(new[] { Path.Combine(Plate, "z.png") }, PlateFolder.Files(Plate));
        using var scene = new Scene(data);
        Assert.Equal(4, scene.Plates(0).Loaded!.Width);
        Assert.Null(scene.Plates(1).Loaded);
    }

    [Fact]
    public void A_picture_that_does_not_decode_keeps_the_plates_and_the_image_as_they_were()
    {
        // A PNG signature with a damaged body passes the checks and fails in the decoder.
        var png = Png(2, 2, 5, 5, 5);
        // Keeps the 8 signature bytes and adds 40 zero bytes in place of the real chunks.
        var broken = png[..8].Concat(new byte[40]).ToArray();
        Put("a.png", broken);
        using var cap = Log.Capture();
        using var scene = new Scene(data);
        Assert.Null(scene.Plates(0).Loaded);
        scene.AssertSceneLook();
        Assert.Null(scene.Picture().Loaded);
        Assert.Null(scene.PlateImage.Sprite);
        Assert.Equal(SceneLook, scene.PlateImage.Color);
        Assert.True(cap.Contains(LogLevel.Warning, "plate picture not loaded"));
    }

    [Fact]
    public void A_small_file_of_a_huge_picture_is_refused_and_the_plates_keep_their_look()
    {
        // 8192 x 8192 pixels in a file well under the size cap: 256 MiB once decoded, so it is never decoded.
        var huge = TestPng.Encode(8192, 8192, new byte[8192 * 4], dataRows: 1);
        Assert.True(huge.Length < PlateFolder.MaxFileBytes);
        Put("a.png", huge);
        using var cap = Log.Capture();
        using var scene = new Scene(data);

        Assert.Null(scene.Plates(0).Loaded);
        scene.AssertSceneLook();
        Assert.Null(scene.Picture().Loaded);
        Assert.Null(scene.PlateImage.Sprite);
        Assert.True(cap.Contains(LogLevel.Warning, "image too large (8192 x 8192 pixels"));
    }

    [Fact]
    public void The_interface_image_makes_a_missing_folder_loads_nothing_then_shows_the_first_picture()
    {
        using (var scene = new Scene(data))
        {
            Assert.False(Directory.Exists(Plate));
            // The picture loader runs before the plate loader here, so the folder that appears is
            // its doing. The new folder is empty, and both loaders end without a picture.
            Assert.Null(scene.Picture().Loaded);
            Assert.True(Directory.Exists(Plate));
            Assert.Null(scene.PlateImage.Sprite);
            Assert.Null(scene.Plates(0).Loaded);
            scene.AssertSceneLook();
        }
        // Written in reverse name order: the width of 5 shows that a.png is taken as the first by
        // name.
        Put("b.png", Png(2, 1, 0, 0, 0));
        Put("a.png", Png(5, 3, 0, 0, 0));
        using (var scene = new Scene(data))
        {
            var picture = scene.Picture();
            Assert.Equal(5, picture.Loaded!.Width);
            var sprite = scene.PlateImage.Sprite!;
            Assert.Same(picture.Loaded, sprite.Texture);
            Assert.Equal(Color.White, scene.PlateImage.Color);
        }
    }

    [Fact]
    public void An_override_folder_is_read_instead_of_the_data_folder()
    {
        var other = Path.Combine(data, "Mine");
        Directory.CreateDirectory(other);
        File.WriteAllBytes(Path.Combine(other, "x.png"), Png(7, 1, 0, 0, 0));
        Put("a.png", Png(1, 1, 0, 0, 0));
        using var scene = new Scene(data);
        PlateFolder.Override = other;
        // Both folders hold a good picture, so the width tells which one was read: 7 from the
        // override, 1 from the data folder.
        Assert.Equal(7, scene.Plates(0).Loaded!.Width);
    }
}
