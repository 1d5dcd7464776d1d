/*
 * Builds scene objects from JSON templates and checks what the instances hold: plain values,
 * references, bundle assets and component types from modules loaded at run time. Parsing turns the
 * JSON into a template, Instantiate creates the object tree, and Holder, a component with fields
 * of many kinds, notes in Awake whether its references were bound by then. Malformed structure
 * stops parsing with an exception, whereas a value that does not fit is logged and the rest is
 * still built. Emitted modules get names with a Guid part, because loaded types are looked up by
 * name across the process.
 */
using Engine.Assets;
using Engine.Bundles;
using Engine.Code;
using Engine.Scene;
using Engine.UI;
using Formats.Bundles;

namespace Engine.Tests.Scene;

public sealed class TemplateTests : IDisposable
{
    private readonly EngineRuntime _runtime = new();

    public enum Mood
    {
        Calm,
        Happy,
    }

    public void Dispose()
    {
        _runtime.Dispose();
    }

    [Fact]
    public void Instance_has_its_tree_values_and_references_bound_before_awake()
    {
        // Paths in $ref start below the template's root and separate names with a slash. Ok and
        // Text are built as children of the object whose Holder points at them, so binding has to
        // look through the finished tree.
        const string json = """
        {
          "name": "Panel", "tag": "UI",
          "components": [{ "type": "Engine.Tests.Scene.TemplateTests+Holder", "fields": {
            "title": "hello", "count": 3, "ratio": 0.25, "on": true, "mood": "Happy",
            "tint": "#FF000080", "rect": { "x": 1, "y": 2, "width": 30, "height": 40 },
            "names": ["a", "b"], "numbers": [1, 2, 3],
            "button": { "$ref": "Buttons/Ok" }, "label": { "$ref": "Buttons/Ok/Text" }, "self": { "$ref": "" },
            "all": [{ "$ref": "Buttons/Ok" }, { "$ref": "Hidden" }],
            "secret": 7, "Settable": "via property"
          }}],
          "children": [
            { "name": "Buttons", "children": [
              { "name": "Ok", "components": [{ "type": "Engine.UI.Button" }], "children": [
                { "name": "Text", "components": [{ "type": "Engine.UI.TextLabel", "fields": { "text": "OK", "fontSize": 30, "alignment": "Center" } }] } ] } ] },
            { "name": "Hidden", "active": false, "components": [{ "type": "Engine.Tests.Scene.TemplateTests+Holder", "enabled": false }] }
          ]
        }
        """;
        var parent = new SceneObject(_runtime, "Parent");
        var template = ObjectTemplate.Parse("Panel", json);

        var panel = template.Instantiate(parent);

        Assert.Same(parent, panel.Parent);
        Assert.Equal("UI", panel.Tag);
        var holder = panel.GetComponent<Holder>()!;
        Assert.Equal(("hello", 3, 0.25f, true, Mood.Happy), (holder.Title, holder.Count, holder.Ratio, holder.On, holder.Mood));
        // The colour is read as red, green, blue, alpha: FF gives 1, and the last pair, 80
        // hexadecimal, is 128, so alpha is 128/255, about 0.5.
        Assert.Equal(new GuiColor(1, 0, 0, 128 / 255f), holder.Tint);
        Assert.Equal(new ScreenRect(1, 2, 30, 40), holder.Rect);
        Assert.Equal(new[] { "a", "b" }, holder.Names);
        Assert.Equal(new[] { 1, 2, 3 }, holder.Numbers);
        // The field's type decides what a reference yields: for a Button field it is the Button
        // component on the object at the path, for a SceneObject field the object itself.
        Assert.Same(panel.FindChild("Buttons/Ok")!.GetComponent<Button>(), holder.Button);
        Assert.Equal("OK", holder.Label!.Text);
        Assert.Equal((30, TextAlignment.Center), (holder.Label.FontSize, holder.Label.Alignment));
        Assert.Same(panel, holder.Self);
        Assert.Equal(new[] { "Ok", "Hidden" }, holder.All!.Select(o => o.Name));
        Assert.Equal(7, holder.SecretValue);
        Assert.Equal("via property", holder.Settable);
        // This is false if Awake runs before the references are set, so it pins the order bind
        // first, then awake.
        Assert.True(holder.ReferencesBoundAtAwake);
        var hidden = panel.FindChild("Hidden")!;
        Assert.False(hidden.ActiveSelf);
        Assert.False(hidden.GetComponent<Holder>()!.Enabled);
        // Hidden is inactive and its Holder disabled, so Instantiate has not run that Awake.
        Assert.False(hidden.GetComponent<Holder>()!.Awoken);
    }

    [Fact]
    public void Values_that_do_not_fit_are_logged_and_the_rest_still_builds()
    {
        // Four entries cannot be used: an unknown component type, text for an int, an unknown
        // field and a path to no object. The valid title comes last to show that reading goes on
        // after the failures.
        const string json = """
        { "name": "Broken", "components": [
            { "type": "No.Such.Component" },
            { "type": "Engine.Tests.Scene.TemplateTests+Holder", "fields": {
                "count": "three", "nothere": 1, "button": { "$ref": "Missing" }, "title": "kept" } } ] }
        """;

        var obj = ObjectTemplate.Parse("Broken", json).Instantiate(_runtime, null);

        var holder = obj.GetComponent<Holder>()!;
        // Fields whose value was refused keep their initial value, here 0 for Count and null for
        // Button.
        Assert.Equal(("kept", 0, null), (holder.Title, holder.Count, (Button?)holder.Button));
        var lines = string.Join("\n", _runtime.Capture.Entries.Select(e => e.Message));
        Assert.Contains("No.Such.Component is not loaded", lines);
        Assert.Contains("Holder.count: cannot read \"three\" as Int32", lines);
        Assert.Contains("Holder.nothere: no such field", lines);
        Assert.Contains("no object at \"Missing\"", lines);
    }

    /// <summary>
    /// Each row pairs one defect with a piece of the message expected for it. The last row breaks
    /// off in the middle of the JSON, so it fails before the template's own rules are checked.
    /// </summary>
    [Theory]
    [InlineData("""{"components":[]}""", "needs a \"name\"")]
    [InlineData("""{"name":"a/b"}""", "without \"/\"")]
    [InlineData("""{"name":"a","components":[{"fields":{}}]}""", "needs a \"type\"")]
    [InlineData("""{"name":"a","children":{}}""", "must be a list")]
    [InlineData("""{"name":""", "not valid JSON")]
    public void Malformed_template_data_is_refused_with_the_reason(string json, string reason)
    {
        // The second argument names the source of the data, and the exception repeats it so that a
        // reader can tell which template is broken.
        var ex = Assert.Throws<TemplateFormatException>(() => TemplateJson.ParseTemplate(json, "broken.prefab"));
        Assert.Contains("broken.prefab", ex.Message);
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void Writing_back_is_canonical_and_round_trips()
    {
        // The spaces in this input must vanish when written. Field b stands before a to show that
        // fields keep their order and are not sorted, and child B shows that members it does not
        // give are left out.
        const string json = """{ "name": "A", "active": false, "tag": "T", "components": [{ "type": "X", "enabled": false, "fields": { "b": [1, {"$ref": ""}], "a": "x" } }], "children": [{ "name": "B" }] }""";
        var once = TemplateJson.WriteTemplate(TemplateJson.ParseTemplate(json, "a"));
        // Reading the written bytes and writing them again must give the same bytes, so the output
        // is a stable form.
        var twice = TemplateJson.WriteTemplate(TemplateJson.ParseTemplate(once, "a"));
        Assert.Equal(once, twice);
        Assert.Equal("""{"name":"A","active":false,"tag":"T","components":[{"type":"X","enabled":false,"fields":{"b":[1,{"$ref":""}],"a":"x"}}],"children":[{"name":"B"}]}""", System.Text.Encoding.UTF8.GetString(once));
    }

    [Fact]
    public void Template_from_a_bundle_binds_assets_of_its_open_dependency_bundles()
    {
        const string key = "0123456789abcdef";
        _runtime.Bundles.SetContentKey(key);
        var dir = Directory.CreateTempSubdirectory("tpl").FullName;
        try
        {
            var spritePath = Path.Combine(dir, "star");
            // The bundle lists the sprite in lower case while the template asks for
            // AppRes/UI/star.png, so the lookup has to ignore case.
            File.WriteAllBytes(spritePath, BundleWriter.Write("appres/ui/star.png", new[] { BundleEntry.ForSprite(Sprite.FromPng("star", TestPng.Make(4, 4))) }, key));
            var node = TemplateJson.ParseTemplate("""{"name":"GameEntry","components":[{"type":"Engine.UI.Image","fields":{"sprite":{"$asset":"AppRes/UI/star.png"},"fillAmount":0.5}}]}""", "e");
            var entryPath = Path.Combine(dir, "entry");
            File.WriteAllBytes(entryPath, BundleWriter.Write("appres/entry/gameentry.prefab", new[] { BundleEntry.ForTemplate("GameEntry", node) }, key));

            // The sprite's bundle is opened first because the entry bundle holds only the path of
            // the sprite, not its picture.
            Assert.NotNull(_runtime.Bundles.Open(spritePath));
            var template = _runtime.Bundles.Open(entryPath)!.LoadObject<ObjectTemplate>("GameEntry")!;
            var image = template.Instantiate(_runtime, null).GetComponent<Image>()!;

            // Width 4 matches the 4 by 4 picture packed into the other bundle.
            Assert.Equal((4, 0.5f), (image.Sprite!.Width, image.FillAmount));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_component_that_exists_only_in_a_module_loaded_from_bytes_is_instantiated()
    {
        var name = "Downloaded" + Guid.NewGuid().ToString("N")[..8];
        // Null here proves that the type is unknown before the load, so the instance below can
        // only come from the emitted module.
        Assert.Null(TypeResolver.Resolve($"{name}.Spinner"));
        var assembly = CodeModules.Load(EmittedModule.WithComponent(name, $"{name}.Spinner"));
        // With three dollar signs only {{{name}}} is filled in, and the shorter runs of braces in
        // the JSON stay plain text.
        var template = ObjectTemplate.Parse("Spin", $$$"""{"name":"Spin","components":[{"type":"{{{name}}}.Spinner","fields":{"Speed":42}}]}""");

        var spinner = template.Instantiate(_runtime, null).Components.Single();

        Assert.Same(assembly, spinner.GetType().Assembly);
        // Spinner does not exist at compile time, so its field is reached by reflection.
        Assert.Equal(42, spinner.GetType().GetField("Speed")!.GetValue(spinner));
        // The form with the assembly name after a comma must resolve to the same type as the plain
        // name.
        Assert.Same(spinner.GetType(), TypeResolver.Resolve($"{name}.Spinner, {name}"));
    }

    [Fact]
    public void A_newer_build_of_a_loaded_module_loads_beside_it_and_wins_resolution()
    {
        var name = "Replaced" + Guid.NewGuid().ToString("N")[..8];
        // Both modules share the assembly name and the type name and differ only in the field, Old
        // or New, which tells which build a lookup found.
        var first = CodeModules.Load(EmittedModule.WithComponent(name, $"{name}.Thing", "Old"));
        var second = CodeModules.Load(EmittedModule.WithComponent(name, $"{name}.Thing", "New"));

        Assert.NotSame(first, second);
        // Looking up the shared name gives the type from the module loaded last.
        Assert.NotNull(TypeResolver.Resolve($"{name}.Thing")!.GetField("New"));
        Assert.Throws<BadImageFormatException>(() => CodeModules.Load(new byte[] { 1, 2, 3 }));
    }

    [Fact]
    public void Metadata_images_register_only_for_modules_loaded_in_the_process()
    {
        var engineImage = File.ReadAllBytes(typeof(EngineRuntime).Assembly.Location);
        // This image is well formed but is never passed to CodeModules.Load, which separates
        // ModuleNotLoaded from BadImageFormat below.
        var foreign = EmittedModule.WithComponent("NeverLoaded" + Guid.NewGuid().ToString("N")[..8], "N.T");

        Assert.Equal(MetadataImageResult.Ok, _runtime.MetadataImages.Register(engineImage, MetadataImageMode.SuperSet));
        // Registering the same image again, in the other mode, is also answered with Ok.
        Assert.Equal(MetadataImageResult.Ok, _runtime.MetadataImages.Register(engineImage, MetadataImageMode.Consistent));
        Assert.Equal(MetadataImageResult.ModuleNotLoaded, _runtime.MetadataImages.Register(foreign, MetadataImageMode.SuperSet));
        Assert.Equal(MetadataImageResult.BadImageFormat, _runtime.MetadataImages.Register(new byte[10], MetadataImageMode.SuperSet));
        // Both the name and the number of this member are pinned, so renaming or renumbering it
        // fails here.
        Assert.Equal("SuperSet", MetadataImageMode.SuperSet.ToString());
        Assert.Equal(1, (int)MetadataImageMode.SuperSet);
    }

    /// <summary>
    /// Templates fill these members by name without regard to the case of the first letter: "title"
    /// sets Title and "count" sets Count. Renaming a member therefore breaks the JSON in the tests
    /// above.
    /// </summary>
    public sealed class Holder : Component
    {
        public string Title = string.Empty;
        public int Count;
        public float Ratio;
        public bool On;
        public Mood Mood;
        public GuiColor Tint;
        public ScreenRect Rect;
        public string[]? Names;
        public List<int>? Numbers;
        public Button? Button;
        public TextLabel? Label;
        public SceneObject? Self;
        public List<SceneObject>? All;

        /// <summary>
        /// A private field with this attribute is filled as well. The -1 would show through
        /// SecretValue if the template's 7 did not arrive.
        /// </summary>
        [SceneField]
        private int secret = -1;

        public string Settable { get; set; } = string.Empty;

        public int SecretValue => secret;

        public bool Awoken { get; private set; }

        public bool ReferencesBoundAtAwake { get; private set; }

        protected internal override void Awake()
        {
            Awoken = true;
            // Evaluated once, so binding done later could not turn it true. Comparing the label's
            // text also requires that the other component's fields are set before this Awake.
            ReferencesBoundAtAwake = Button is not null && Label?.Text == "OK" && Self is not null;
        }
    }
}
