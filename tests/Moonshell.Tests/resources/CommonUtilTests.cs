/*
 * Checks the helpers of CommonUtil: shader and font lookup with their caches, fitting a box
 * collider to a mesh, swapping a layout grid, and deleting files under the data folder.
 * ResourceFixture supplies the bundles, the logs and the folders; bundles are registered before
 * Start and loads finish while it is pumped. The caches and SelfSizingGridLayoutType are static,
 * so the constructor clears them and Dispose sets the type to AutoSizeGridLayoutGroup for whatever
 * runs next.
 */
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Rendering;
using Moonshell.Engine.UI;

namespace Moonshell.Tests.resources;

public sealed class CommonUtilTests : IDisposable
{
    /// <summary>Stands for the self-sizing grid of the UI factory.</summary>
    public sealed class SelfSizingGrid : GridLayoutGroup
    {
    }

    private readonly ResourceFixture _f = new();

    public CommonUtilTests()
    {
        CommonUtil.ResetForNewRun();
        // The grid test needs to begin with no type set, to see that the old grid then stays in
        // place.
        CommonUtil.SelfSizingGridLayoutType = null;
    }

    public void Dispose()
    {
        CommonUtil.ResetForNewRun();
        CommonUtil.SelfSizingGridLayoutType = typeof(AutoSizeGridLayoutGroup);
        _f.Dispose();
    }

    /// <summary>
    /// Loads through the manager and pumps until the callback has handed over an object, so the
    /// bundle is loaded when this returns. An answer of null counts as no answer and fails the test
    /// with the path.
    /// </summary>
    private T Loaded<T>(string path, int type) where T : class
    {
        object? got = null;
        _f.Manager.LoadAsset(path, (o, _) => got = o, type);
        Assert.True(_f.Pump(() => got is not null), "no " + path);
        return Assert.IsAssignableFrom<T>(got);
    }

    [Fact]
    public void Built_in_shaders_are_found_by_name_and_cached_and_an_unknown_name_is_not_remembered()
    {
        _f.Start();
        var underline = CommonUtil.GetShader("UI/DefaultUnderLine", null);
        Assert.Same(Shader.Find("UI/DefaultUnderLine"), underline);
        Assert.Same(underline, CommonUtil.shaderDic["UI/DefaultUnderLine"]);
        Assert.Null(CommonUtil.GetShader("No/Such", ""));
        // A miss without a path leaves no entry, so a later call searches for the name again.
        Assert.False(CommonUtil.shaderDic.ContainsKey("No/Such"));
    }

    [Fact]
    public void A_shader_through_a_path_comes_from_the_loaded_bundle_and_an_unresolved_path_is_remembered_as_none()
    {
        _f.AddBundle(Place.Package, "shader/fx/glow.ab", null, BundleAsset.ShaderAsset("glow", "FX/Glow"));
        _f.Start();
        // The start-up loads brought the gray shader's bundle.
        var gray = CommonUtil.GetShader("UI/Gray", "Shader/UI/ui-default-gray");
        Assert.NotNull(gray);
        Assert.Equal("UI/Gray", gray!.Name);

        // GetShader does not load bundles itself: the bundle is registered but not yet loaded, so
        // the result is null, and that null is stored under the name.
        Assert.Null(CommonUtil.GetShader("FX/Glow2", "shader/fx/glow.ab"));
        Assert.True(CommonUtil.shaderDic.ContainsKey("FX/Glow2"));
        Assert.Contains(_f.ReportList(), r => r.Code == ResourceReports.AssetNotExist);

        Loaded<AssetBundle>("shader/fx/glow.ab", 1);
        // The bundle is loaded by now, yet the null stored for this name still answers.
        Assert.Null(CommonUtil.GetShader("FX/Glow2", "shader/fx/glow.ab"));
        var glow = CommonUtil.GetShader("FX/Glow", "shader/fx/glow");
        Assert.Equal("FX/Glow", glow!.Name);

        // The path works with or without .ab and in either letter case, and the key is free:
        // glow-alias leads to the same shader object as FX/Glow.
        CommonUtil.AddShader("glow-alias", "Shader/FX/Glow");
        Assert.Same(glow, CommonUtil.shaderDic["glow-alias"]);
        CommonUtil.AddShader("nothing", "");
        Assert.False(CommonUtil.shaderDic.ContainsKey("nothing"));
    }

    [Fact]
    public void SetShader_gives_a_cached_or_built_in_shader_at_once_and_a_bundle_shader_when_the_bundle_arrives()
    {
        _f.AddBundle(Place.Package, "shader/fx/wave.ab", null, BundleAsset.ShaderAsset("wave", "FX/Wave"));
        _f.Start();
        var mat = new Material(Shader.Find("UI/Default")!);

        CommonUtil.SetShader(mat, "Unlit/Color", null);
        Assert.Equal("Unlit/Color", mat.Shader.Name);

        CommonUtil.SetShader(mat, "FX/Wave", "Shader/FX/Wave");
        // The bundle has still to load, so the material keeps its former shader until a pumped
        // frame delivers the new one.
        Assert.Equal("Unlit/Color", mat.Shader.Name);
        Assert.True(_f.Pump(() => mat.Shader.Name == "FX/Wave"));
        Assert.Same(mat.Shader, CommonUtil.shaderDic["FX/Wave"]);

        var other = new Material(Shader.Find("UI/Default")!);
        // The name is cached by now, so the meaningless path is not looked at.
        CommonUtil.SetShader(other, "FX/Wave", "whatever");
        Assert.Same(mat.Shader, other.Shader);

        // A shader that cannot be found leaves the material with the one it has.
        CommonUtil.SetShader(other, "No/Such", null);
        Assert.Equal("FX/Wave", other.Shader.Name);
    }

    [Fact]
    public void The_game_font_and_the_template_fonts_are_taken_once_and_unknown_names_give_the_game_font()
    {
        UiBundles.AddFontTemplate(_f, "title", "digits");
        _f.Start();
        var gameFont = new Font("gamefont", new byte[] { 1, 2, 3 });
        // Puts the font into the manager by hand under the path SetGameFont reads, so no font
        // bundle is needed.
        _f.Manager.MualAddAsset(CommonUtil.GameFontPath, gameFont, 1);

        CommonUtil.SetGameFont();
        Assert.Same(gameFont, CommonUtil.GameFont);
        Assert.Equal(new[] { "digits", "title" }, CommonUtil.fontDic.Keys.Order());
        Assert.Equal("title", CommonUtil.GetFont("title")!.Name);
        Assert.Same(gameFont, CommonUtil.GetFont("unknown"));
        Assert.Same(gameFont, CommonUtil.GetFont(null));

        // The template's bundle was closed; its fonts stay usable, and a second call stops there.
        var title = CommonUtil.GetFont("title")!;
        // Emptying the dictionary makes a second fill visible: if the template were read again,
        // digits and title would be back.
        CommonUtil.fontDic.Clear();
        CommonUtil.SetGameFont();
        Assert.Empty(CommonUtil.fontDic);
        Assert.False(title.IsDestroyed);
    }

    /// <summary>
    /// With height 0 the collider height comes from the mesh: half heights 0.3, 0.7 and 1.6 give
    /// 0.5, 1.0 and 1.6, so the small ones are raised and the large one is kept. A given height,
    /// 2.5, wins over the mesh.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.7f, 1.0f)]
    [InlineData(0f, 0.3f, 0.5f)]
    [InlineData(0f, 1.6f, 1.6f)]
    [InlineData(2.5f, 0.7f, 2.5f)]
    public void AddBoxCollider_fits_the_collider_to_the_character_mesh(float height, float halfHeight, float expectedHeight)
    {
        var hero = new GameObject("hero");
        var body = new GameObject("body", typeof(SkinnedMeshRenderer));
        body.Transform.SetParent(hero.Transform);
        body.GetComponent<SkinnedMeshRenderer>()!.LocalBounds = new Bounds(new Vector3(0, halfHeight, 0), new Vector3(3, 2 * halfHeight, 0.8f));

        var collider = CommonUtil.AddBoxCollider(hero, height, out var meshHeight);
        Assert.Same(hero.GetComponent<BoxCollider>(), collider);
        // The reported mesh height is half the height of the bounds, also when a height is passed
        // in: bounds 1.4 high give 0.7.
        Assert.Equal(halfHeight, meshHeight, 4);
        // The centre lies at half the collider's height, so the box stands on the object's origin:
        // a height of 2.5 puts it at 1.25.
        Assert.Equal(new Vector3(0, expectedHeight / 2, 0), collider!.Center);
        // The bounds are 3 wide and 0.8 deep, so their halves are 1.5 and 0.4. The depth is that
        // half, while the width comes out as 1.
        Assert.Equal(1f, collider.Size.X, 4);
        Assert.Equal(expectedHeight, collider.Size.Y, 4);
        Assert.Equal(0.4f, collider.Size.Z, 4);
    }

    [Fact]
    public void AddBoxCollider_without_a_character_mesh_keeps_the_collider_and_reports_minus_one()
    {
        var prop = new GameObject("prop", typeof(BoxCollider));
        var box = prop.GetComponent<BoxCollider>()!;
        box.Size = new Vector3(2, 2, 2);
        Assert.Same(box, CommonUtil.AddBoxCollider(prop, 0, out var meshHeight));
        Assert.Equal(-1f, meshHeight);
        Assert.Equal(new Vector3(2, 2, 2), box.Size);
        // A null object is accepted and gives a null collider, with -1 again meaning that no mesh
        // was measured.
        Assert.Null(CommonUtil.AddBoxCollider(null, 1, out meshHeight));
        Assert.Equal(-1f, meshHeight);
    }

    [Fact]
    public void ChangeLayoutGroup_puts_the_self_sizing_grid_in_place_with_the_same_cells_once_it_is_known()
    {
        var go = new GameObject("list", typeof(RectTransform), typeof(GridLayoutGroup));
        var grid = go.GetComponent<GridLayoutGroup>()!;
        grid.CellSize = new Vector2(80, 40);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 3;

        // While no self-sizing type is set, the same grid comes back and is not destroyed.
        Assert.Same(grid, CommonUtil.ChangeLayoutGroup(grid));
        Assert.False(grid.IsDestroyed);

        CommonUtil.SelfSizingGridLayoutType = typeof(SelfSizingGrid);
        var changed = Assert.IsType<SelfSizingGrid>(CommonUtil.ChangeLayoutGroup(grid));
        Assert.True(grid.IsDestroyed);
        // SelfSizingGrid derives from GridLayoutGroup, so this lookup could match either grid;
        // getting the new one shows that it has taken the old one's place.
        Assert.Same(changed, go.GetComponent<GridLayoutGroup>());
        Assert.Equal(new Vector2(80, 40), changed.CellSize);
        Assert.Equal(GridLayoutGroup.Constraint.FixedColumnCount, changed.ConstraintMode);
        Assert.Equal(3, changed.ConstraintCount);
    }

    [Fact]
    public void Files_and_folders_are_removed_inside_the_data_folder_only()
    {
        _f.Start();
        var file = Path.Combine(_f.OutDir, "Android", "old.ab");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "x");
        var outside = Path.Combine(_f.Root, "keep.txt");
        File.WriteAllText(outside, "keep");

        CommonUtil.RemoveFile("Android/old.ab");
        Assert.False(File.Exists(file));
        // Three ways to aim outside the data folder: an absolute path, a relative path that climbs
        // with .., and a whole folder that holds keep.txt. All three must leave that file in place
        // and log a refusal.
        CommonUtil.RemoveFile(outside);
        CommonUtil.RemoveFile("../../keep.txt");
        CommonUtil.RemoveDir(_f.Root);
        Assert.True(File.Exists(outside));
        Assert.True(_f.Logged("outside the data folder"));

        // Removing a file that does not exist must pass without an exception.
        CommonUtil.RemoveFile("Android/never.ab");
        Directory.CreateDirectory(Path.Combine(_f.OutDir, "log2", "deep"));
        // An absolute path is accepted when it lies inside the data folder, and the folder goes
        // together with its subfolder.
        CommonUtil.RemoveDir(Path.Combine(_f.OutDir, "log2"));
        Assert.False(Directory.Exists(Path.Combine(_f.OutDir, "log2")));
        // Deletes the whole data folder, so it has to come after the checks that use it.
        CommonUtil.RemoveOut();
        Assert.False(Directory.Exists(_f.OutDir));
    }
}
