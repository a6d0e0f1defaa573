/*
 * Checks that scene text becomes live objects with their components, field values and references,
 * and that bad text is refused with a message naming the place. SceneFile.Parse takes the JSON, a
 * file name for messages and a resolver for assets; BuildScene then creates the objects. A
 * template repeats this for one object tree at a time. The good scene and the table of bad ones
 * use Holder, a component made for these tests, whose type has to be registered first.
 */
using System.Numerics;
using Brandolix.Engine;

namespace Brandolix.Tests.Engine;

public class SceneFileTests : RunTest
{
    /// <summary>
    /// Has one field for each shape a value can take: an object, a component, an array of nested
    /// classes, a list and an asset. The lower-case names match the keys in the JSON.
    /// </summary>
    public sealed class Holder : Component
    {
        public SceneObject? target;
        public Slider? slider;
        public Pair[] pairs = [];
        public List<string> words = [];
        public TextAsset? script;
    }

    public sealed class Pair
    {
        public string key = "";
        public SceneObject? value;
    }

    private sealed class Resolver(Dictionary<string, Asset> assets) : IAssetResolver
    {
        /// <summary>
        /// An unknown key gives null, which the loader reports as a missing asset. The expected
        /// type is ignored, so a test must hand in an asset that fits the field.
        /// </summary>
        public Asset? Resolve(string key, Type expected) => assets.GetValueOrDefault(key);
    }

    /// <summary>
    /// Scene text names components by string, so Holder must be known before anything is parsed.
    /// xUnit creates the class anew for each test, so this runs once before each of them.
    /// </summary>
    public SceneFileTests() => ComponentTypes.Register(typeof(Holder));

    /// <summary>
    /// Logic refers to objects by id, not by name, and needs no id itself because nothing refers to
    /// it. The label is inactive, yet its fields are filled and references to it must still
    /// resolve.
    /// </summary>
    private const string Scene = """
        {
          "name": "menu",
          "objects": [
            { "id": "canvas", "name": "Canvas", "rect": { "stretch": true }, "children": [
              { "id": "bar", "name": "Bar", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0], "size": [-40, 30], "position": [0, 20] },
                "components": [ { "type": "Slider", "fields": { "value": 0.25, "fillColor": "#ff0000" } } ] },
              { "id": "label", "name": "Label", "active": false, "rect": {},
                "components": [ { "type": "Text", "fields": { "text": "Hello", "fontSize": 30, "alignment": "Left", "color": [0, 1, 0] } } ] }
            ]},
            { "name": "Logic", "transform": { "position": [1, 2, 3] }, "components": [
              { "type": "Holder", "fields": {
                  "target": { "ref": "label" },
                  "slider": { "ref": "bar" },
                  "pairs": [ { "key": "first", "value": { "ref": "canvas" } }, { "key": "none", "value": null } ],
                  "words": [ "a", "b" ],
                  "script": { "asset": "logic.lua" } } } ] }
          ]
        }
        """;

    [Fact]
    public void A_scene_file_builds_objects_components_fields_and_references()
    {
        var script = new TextAsset("logic.lua", "return {}");
        var scene = SceneFile.Parse(Scene, "menu.scene.json", new Resolver(new() { ["logic.lua"] = script })).BuildScene();
        Assert.Equal("menu", scene.Name);
        var canvas = Assert.Single(scene.Roots, r => r.Name == "Canvas");
        var bar = canvas.FindChild("Bar")!;
        var label = canvas.FindChild("Label")!;
        Assert.False(label.Active);
        Assert.Equal(0.25f, bar.GetComponent<Slider>()!.Value);
        Assert.Equal(Color.FromHex("#ff0000"), bar.GetComponent<Slider>()!.FillColor);
        // The bar's anchors span the canvas width and its size of -40 is added to that span, so a
        // width of 500 means a canvas of 540. With the pivot in the middle the 40 is split evenly,
        // 20 on each side; the bottom edge is the position's 20.
        Assert.Equal(new RectF(20, 20, 500, 30), bar.RectTransform!.ScreenRect);
        var text = label.GetComponent<Text>()!;
        Assert.Equal(("Hello", 30, TextAlignment.Left), (text.Value, text.FontSize, text.Alignment));
        var holder = SceneObject.Find("Logic")!.GetComponent<Holder>()!;
        Assert.Equal(new Vector3(1, 2, 3), holder.Transform.LocalPosition);
        Assert.Same(label, holder.target);
        // The reference names the object "bar", but the field's type is Slider, so the loader
        // stores that object's component rather than the object.
        Assert.Same(bar.GetComponent<Slider>(), holder.slider);
        Assert.Equal(["first", "none"], holder.pairs.Select(p => p.key));
        Assert.Same(canvas, holder.pairs[0].value);
        Assert.Null(holder.pairs[1].value);
        Assert.Equal(["a", "b"], holder.words);
        Assert.Same(script, holder.script);
    }

    [Fact]
    public void A_template_instantiates_fresh_objects_under_a_parent()
    {
        var template = new SceneObjectTemplate("card", """{"objects":[{"name":"Card","rect":{},"components":[{"type":"Panel"}],"children":[{"name":"Title","rect":{},"components":[{"type":"Text","fields":{"text":"A"}}]}]}]}""");
        var parent = new SceneObject("Root", ui: true);
        // Each call builds its own tree and attaches it to the parent, so the two results share no
        // objects and the parent counts both.
        var one = template.Instantiate(parent);
        var two = template.Instantiate(parent);
        Assert.NotSame(one, two);
        Assert.Equal(2, parent.ChildCount);
        Assert.Equal("A", two.FindChild("Title")!.GetComponent<Text>()!.Value);
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { """{"objects": [ {"name": "a",, } ]}""", "bad.json: line 1, column 28: not valid JSON: " },
        { "{\"objects\": [],\n \"name\": \"x\", \"objects\": []}", "bad.json: line 2, column 15: the key \"objects\" appears twice" },
        { """{"objects": [ {"name": "a", "components": [ {"type": "Nope"} ] } ]}""", "bad.json: $.objects[0].components[0].type: unknown component type 'Nope'" },
        { """{"objects": [ {"name": "a", "components": [ {"type": "Image", "fields": {"sprite": {"asset": "gone.png"}}} ] } ]}""", "bad.json: $.objects[0].components[0].fields.sprite: missing asset 'gone.png'" },
        { """{"objects": [ {"name": "a", "components": [ {"type": "Holder", "fields": {"target": {"ref": "ghost"}}} ] } ]}""", "bad.json: $.objects[0].components[0].fields.target: missing object 'ghost'" },
        { """{"objects": [ {"name": "a", "components": [ {"type": "Text", "fields": {"nosuch": 1}} ] } ]}""", "bad.json: $.objects[0].components[0].fields.nosuch: Text has no settable field 'nosuch'" },
        { """{"objects": [ {"name": "a", "components": [ {"type": "Text", "fields": {"fontSize": "big"}} ] } ]}""", "bad.json: $.objects[0].components[0].fields.fontSize: not a valid Int32" },
        { """{"objects": {} }""", "bad.json: $.objects: missing the array of objects" },
        { """[1]""", "bad.json: $: the file must hold a JSON object" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_fails_naming_the_file_and_the_spot_and_builds_nothing(string json, string expected)
    {
        var before = new SceneObject("before");
        // Parsing and building share one lambda, since the error may come from either step.
        var ex = Assert.Throws<SceneFileException>(() => SceneFile.Parse(json, "bad.json", new Resolver([])).BuildScene());
        Assert.StartsWith(expected, ex.Message);
        Assert.Same(before, SceneObject.Find("before"));
        // Only the object made beforehand is left, so a failing file leaves no half-built objects
        // behind.
        Assert.Single(Runtime.AllObjects);
    }
}
