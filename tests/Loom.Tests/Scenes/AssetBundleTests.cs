/*
 * Tests the whole life of an asset bundle: packing a folder, loading the file, fetching assets by
 * path and unloading. The constructor writes a small content folder under the test host's root,
 * and Load packs it and waits for the asynchronous request, so a test that wants extra files or
 * other limits must set them up before calling Load. Loaded bundles and the texture size limits
 * are static state that outlives a test, so Dispose resets both. The failure tests call the packer
 * or loader directly, because Load asserts success.
 */
using Rl = Raylib_cs;

namespace Loom.Tests.Scenes;

/// <summary>Bundles packed from a folder of content, loaded through the loaders of content/, and unloaded.</summary>
public sealed class AssetBundleTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host's root path exists by the
    /// time the folder and file paths are built from it.
    /// </summary>
    private readonly TestHost _host = new();
    private readonly string _folder;
    private readonly string _file;

    /// <summary>
    /// The content covers a template with a child, a material whose texture is given by asset path,
    /// a text file and a picture. Bark.asset.json and bark.png differ in case as well as extension,
    /// so their resource paths are Trees/Bark and Trees/bark.
    /// </summary>
    public AssetBundleTests()
    {
        _folder = Path.Combine(_host.RootPath, "packed");
        _file = Path.Combine(_host.RootPath, "forest.bundle");
        Write("Trees/Oak.template.json", """{"objects":[{"name":"Oak","children":[{"name":"Crown"}]}]}""");
        Write("Trees/Bark.asset.json", """{"fields":{"Name":"Bark","MainTexture":{"asset":"Trees/bark"}}}""");
        Write("Trees/readme.txt", "oak and more");
        var image = Rl.Raylib.GenImageColor(6, 2, Rl.Color.Brown);
        // ExportImage needs the Trees folder to be there already; the Write calls above created
        // it.
        Assert.True(Rl.Raylib.ExportImage(image, Path.Combine(_folder, "Trees", "bark.png")));
        Rl.Raylib.UnloadImage(image);
    }

    /// <summary>
    /// Bundles are unloaded while the host is still alive, and the size limits are put back because
    /// a test may have lowered them.
    /// </summary>
    public void Dispose()
    {
        AssetBundle.UnloadAll(true);
        Texture2D.MaxFileWidth = 4096;
        Texture2D.MaxFileHeight = 4096;
        _host.Dispose();
    }

    private void Write(string relative, string text)
    {
        var full = Path.Combine(_folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// Packs again on each call, so files written since the constructor are included. A second call
    /// overwrites the same bundle file and loads a new bundle.
    /// </summary>
    private AssetBundle Load()
    {
        AssetBundleBuilder.Pack(_folder, _file, "forest");
        var request = AssetBundle.LoadFromFileAsync(_file);
        Assert.True(request.WaitForCompletion(TimeSpan.FromSeconds(10)));
        Assert.Null(request.Error);
        Assert.Equal(1f, request.Progress);
        return request.AssetBundle!;
    }

    [Fact]
    public void A_packed_folder_loads_its_files_by_resource_path_through_the_content_loaders()
    {
        var bundle = Load();

        // Ordinal order puts capitals before small letters, which is why Oak comes before bark.
        Assert.Equal(["Trees/Bark.asset.json", "Trees/Oak.template.json", "Trees/bark.png", "Trees/readme.txt"], bundle.GetAllAssetNames().Order(StringComparer.Ordinal));
        Assert.True(bundle.Contains("Trees/Oak"));
        Assert.True(bundle.Contains("Trees/Oak.template"));
        Assert.False(bundle.Contains("Trees/Pine"));
        Assert.Equal("oak and more", bundle.LoadAsset<TextAsset>("Trees/readme")!.Text);
        var bark = bundle.LoadAsset<Material>("Trees/Bark")!;
        var texture = Assert.IsType<Texture2D>(bark.MainTexture);
        Assert.Equal((6, 2, false), (texture.Width, texture.Height, texture.IsPlaceholder));
        // Decoded once, off the main thread, while loading.
        Assert.Same(texture, bundle.LoadAsset<Texture2D>("Trees/bark"));
        Assert.Same(texture, bundle.LoadAsset<Texture>("Trees/bark"));
        var oak = bundle.LoadAsset<Template>("Trees/Oak")!.Instantiate()!;
        Assert.Equal(("Oak", "Crown"), (oak.Name, oak.Transform.GetChild(0).SceneObject.Name));
        Assert.Null(bundle.LoadAsset<TextAsset>("Trees/Pine"));
        // The bundle's files are not content/'s.
        Assert.Null(Resources.LoadText("Trees/readme"));
        // A frame is run first so that errors logged on the loading thread would be in the log
        // when it is checked.
        _host.Host.RunFrame(1f / 60f);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void Unloading_forgets_the_bundle_and_with_its_objects_removes_its_files()
    {
        var bundle = Load();
        var kept = bundle.LoadAsset<TextAsset>("Trees/readme")!;

        // Passing true also drops the loaded objects and the unpacked files, yet the text asset
        // fetched earlier keeps its text. Asking the unloaded bundle for an asset gives null and
        // one error line instead of an exception.
        bundle.Unload(true);

        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Null(bundle.LoadAsset<TextAsset>("Trees/readme"));
        Assert.Single(_host.Errors, e => e.Contains("after the bundle was unloaded", StringComparison.Ordinal));
        Assert.Equal("oak and more", kept.Text);
        Assert.Empty(Directory.GetDirectories(Path.Combine(EngineApp.TemporaryCachePath, AssetBundle.FolderName)));

        // Loaded again it is a new bundle of the same name.
        Assert.NotSame(bundle, Load());
    }

    [Fact]
    public void A_bad_bundled_template_is_named_by_its_bundle_and_path()
    {
        // Written before Load so that it gets packed. The bundle still loads with this template
        // inside; the failure shows as a null result from Instantiate and one error line.
        Write("Trees/Bad.template.json", """{"objects":[{"name":"Bad","components":[{"type":"Loom.MeshFilter","fields":{"Primitive":"Cube"}}]}]}""");
        var bundle = Load();

        Assert.Null(bundle.LoadAsset<Template>("Trees/Bad")!.Instantiate());

        Assert.Single(_host.Errors, e => e.StartsWith("bundle \"forest\": Trees/Bad.template.json: object \"Bad\"", StringComparison.Ordinal));
    }

    [Fact]
    public void An_aborted_load_registers_nothing()
    {
        AssetBundleBuilder.Pack(_folder, _file, "forest");
        var request = AssetBundle.LoadFromFileAsync(_file);
        // An aborted request still completes, so waiting on it returns true; the abort shows in
        // its null bundle.
        request.Abort();
        Assert.True(request.WaitForCompletion(TimeSpan.FromSeconds(10)));

        Assert.Null(request.AssetBundle);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_file_that_is_no_bundle_fails_with_its_reason()
    {
        // The text goes straight to the bundle path, with no packing, so the loader meets a file
        // that exists but is not an archive. The absent path further down covers the other reason
        // for failure.
        File.WriteAllText(_file, "plain text");

        Assert.Null(AssetBundle.LoadFromFile(_file, out var error));
        Assert.Contains("not a valid zip archive", error, StringComparison.Ordinal);
        Assert.Contains("not a valid zip archive", AssetBundle.Inspect(_file), StringComparison.Ordinal);
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(_host.RootPath, "absent.bundle"), out error));
        Assert.Contains("does not exist", error, StringComparison.Ordinal);
    }

    [Fact]
    public void An_image_beyond_the_size_limit_is_refused_before_decoding()
    {
        // Must be lowered before Load, since pictures are decoded during loading. The 6 x 2
        // picture breaks the width limit of 4 while its height is well within 4096, and the caller
        // gets a placeholder texture, not null.
        Texture2D.MaxFileWidth = 4;
        var bundle = Load();

        var texture = bundle.LoadAsset<Texture2D>("Trees/bark")!;
        // Lines logged on the loading thread reach the log at the next frame.
        _host.Host.RunFrame(1f / 60f);

        Assert.True(texture.IsPlaceholder);
        Assert.Single(_host.Errors, e => e.Contains("the image is 6 x 2, larger than the limit of 4 x 4096", StringComparison.Ordinal));
    }
}
