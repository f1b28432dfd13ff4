/*
 * Checks that JSON files in an assets folder become the right objects, from single field values to
 * whole levels. Each test writes files through TempAssets, opens a database on that folder and
 * loads by relative path. A level places templates, and a template may itself build on another, so
 * the tests follow values through these layers and compare the outcome with the text constants
 * below. They also pin down identity: what the cache shares, what an instance copies and where
 * references point. Many expected numbers come straight from the constants, so the two must be
 * changed together.
 */
using System.Numerics;
using Corral.Engine.Rendering;

namespace Corral.Engine.Tests.Data;

public sealed class DataLoadTests : IDisposable
{
    /// <summary>
    /// The base that the other files place or refer to. Its values differ from those in the
    /// overrides, so a test can tell which layer a result came from: colorIndex is 1 here but 3 on
    /// the red ball, and _AnimationTime is 0.5 here but 2 there. The trailing commas are part of
    /// the test data and must be accepted.
    /// </summary>
    private const string Ball = """
        {
          "name": "Ball",
          "tag": "Ball",
          "layer": "Balls",
          "components": [
            { "type": "SampleBall", "colorIndex": 1, "note": "from the template" },
          ],
          "children": [
            { "name": "Face", "components": [{ "type": "SampleSpinner", "_AnimationTime": 0.5 }] },
          ],
        }
        """;

    /// <summary>
    /// The two colours use both notations, hex text and a list of numbers. The asset refers to a
    /// template and to a second data asset, so loading it has to follow links to both kinds of
    /// file.
    /// </summary>
    private const string Config = """
        {
          "type": "SampleConfig",
          "colors": ["#FF0000", [0, 1, 0, 0.5]],
          "ballPrefab": { "asset": "templates/Ball.template.json" },
          "next": { "asset": "data/Second.asset.json" },
        }
        """;

    /// <summary>
    /// The order of the children matters: tests fetch the face, the red ball and the blue ball as
    /// children 0, 1 and 2. The ids serve only the references within this file. The component
    /// refers to ids that appear further down, so references must be resolved after the children
    /// have been read.
    /// </summary>
    private const string Level = """
        // A level with one object of every field kind and two placed balls.
        {
          "name": "Level 1",
          "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2 },
          "components": [
            {
              "type": "KitchenSink",
              "enabled": false,
              "count": -7, "big": 9000000000, "positive": 4000000000, "small": 255,
              "speed": 1.5, "precise": 0.1, "on": true, "label": "hello",
              "mood": "Happy", "sides": ["Left", "Top"],
              "v2": [1, 2], "v3": [1, 2, 3], "v4": [1, 2, 3, 4],
              "quaternion": [0, 0, 0, 2], "euler": { "euler": [90, 0, 0] },
              "tint": "#336699CC", "tintArray": [0.25, 0.5, 0.75],
              "curve": { "keys": [[0, 0], { "time": 1, "value": 2, "inTangent": 0, "outTangent": 0 }, [2, 2, 1, 1]] },
              "mask": ["Ground", "Hazard"],
              "target": { "ref": "red" },
              "targetTransform": { "ref": "face" },
              "targetMarker": { "ref": "blue" },
              "config": { "asset": "data/Config.asset.json" },
              "prefab": { "asset": "templates/Ball.template.json" },
              "prefabMarker": { "asset": "templates/Ball.template.json" },
              "sprite": { "asset": "sprites/ball.png" },
              "waypoint": { "point": [4, 5, 6], "marker": { "ref": "face" } },
              "spring": { "stiffness": 10, "damping": 0.5 },
              "path": [{ "point": [1, 0, 0] }, { "point": [2, 0, 0], "wait": 0 }],
              "numbers": [3, 1, 2],
              "markers": [{ "ref": "red" }, { "ref": "blue", "component": "SampleBall" }],
              "palette": ["#000000", "#FFFFFF"],
              "shows": [{ "ref": "red" }, { "asset": "templates/Ball.template.json" }],
              "maybe": null,
              "m_Hidden": 42,
            },
          ],
          "children": [
            { "id": "face", "name": "Face", "active": false },
            {
              "id": "red",
              "template": "templates/Ball.template.json",
              "name": "Red ball",
              "transform": { "position": [-1, 0, 0] },
              "overrides": { "SampleBall": { "colorIndex": 3 }, "Face/SampleSpinner": { "_AnimationTime": 2 } },
            },
            {
              "id": "blue",
              "template": "templates/Ball.template.json",
              "components": [{ "type": "SampleSpinner" }],
            },
          ],
        }
        """;

    private readonly TempAssets assets = new();

    /// <summary>
    /// Runs before each test, so a test may overwrite one of these files without affecting another.
    /// The picture holds plain text, which works because the sprite field is only compared as a
    /// path.
    /// </summary>
    public DataLoadTests()
    {
        assets.Write("templates/Ball.template.json", Ball)
            .Write("data/Config.asset.json", Config)
            .Write("data/Second.asset.json", """{ "type": "SampleConfig", "loggerTag": "second" }""")
            .Write("sprites/ball.png", "not really a picture")
            .Write("levels/Level1.template.json", Level);
    }

    public void Dispose() => assets.Dispose();

    [Fact]
    public void Every_field_kind_loads_with_its_value()
    {
        var db = assets.Open();
        var level = db.LoadTemplate("levels/Level1.template.json");
        var sink = level.GetComponent<KitchenSink>()!;
        var red = level.Transform.Find("Red ball")!.GameObject;
        // The blue ball has no name of its own and keeps the template's name, so it is fetched by
        // position.
        var blue = level.Transform.GetChild(2).GameObject;
        var face = level.Transform.Find("Face")!;

        Assert.Equal("Level 1", level.Name);
        Assert.Equal(new Vector3(1, 2, 3), level.Transform.LocalPosition);
        AssertClose(Rotations.Euler(0, 90, 0), level.Transform.LocalRotation);
        // A single number as the scale applies to all three axes.
        Assert.Equal(new Vector3(2), level.Transform.LocalScale);

        Assert.False(sink.Enabled);
        // The values need their own field types: 9000000000 does not fit in 32 bits, 4000000000
        // fits only unsigned, and 255 is the largest byte.
        Assert.Equal((-7, 9000000000L, 4000000000u, (byte)255), (sink.count, sink.big, sink.positive, sink.small));
        Assert.Equal((1.5f, 0.1, true, "hello"), (sink.speed, sink.precise, sink.on, sink.label));
        Assert.Equal((Mood.Happy, Sides.Left | Sides.Top), (sink.mood, sink.sides));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (sink.v2, sink.v3, sink.v4));
        // The file gives [0, 0, 0, 2], so the loader must scale a quaternion to unit length to
        // reach the identity.
        Assert.Equal(Quaternion.Identity, sink.quaternion);
        AssertClose(Rotations.Euler(90, 0, 0), sink.euler);
        Assert.Equal(Color.FromBytes(0x33, 0x66, 0x99, 0xCC), sink.tint);
        // A colour list with three numbers gets an alpha of 1.
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1f), sink.tintArray);
        // The three keys use three notations: time and value, an object with named parts, and a
        // list that adds both tangents. Tangents left out equal tangents given as 0.
        Assert.Equal([new Keyframe(0, 0), new Keyframe(1, 2), new Keyframe(2, 2, 1, 1)], sink.curve.Keys);
        // The mask has one bit per layer number, here 8 for Ground and 10 for Hazard.
        Assert.Equal((1 << 8) | (1 << 10), sink.mask.Value);

        Assert.Same(red, sink.target);
        Assert.Same(face, sink.targetTransform);
        // The reference names only an object; the type of the field decides that its SampleBall is
        // taken.
        Assert.Same(blue.GetComponent<SampleBall>(), sink.targetMarker);
        var config = Assert.IsType<SampleConfig>(sink.config);
        // Loading the path again must return the same object that the field holds, so an asset has
        // one identity per database.
        Assert.Same(db.LoadAsset("data/Config.asset.json"), config);
        Assert.Same(db.LoadTemplate("templates/Ball.template.json"), sink.prefab);
        Assert.Same(sink.prefab!.GetComponent<SampleBall>(), sink.prefabMarker);
        Assert.Equal(new AssetRef("sprites/ball.png"), sink.sprite);

        Assert.Equal(new Vector3(4, 5, 6), sink.waypoint!.point);
        // The file gives no wait here, so the default of the class stays. In the path below, the
        // second point gives 0, which must win over that default.
        Assert.Equal(1f, sink.waypoint.wait);
        Assert.Same(face.GameObject, sink.waypoint.marker);
        Assert.Equal((10f, 0.5f), (sink.spring.stiffness, sink.spring.damping));
        Assert.Equal([(new Vector3(1, 0, 0), 1f), (new Vector3(2, 0, 0), 0f)], sink.path.Select(w => (w.point, w.wait)));
        Assert.Equal([3, 1, 2], sink.numbers);
        Assert.Equal([red.GetComponent<SampleBall>()!, blue.GetComponent<SampleBall>()!], sink.markers);
        Assert.Equal([Color.Black, Color.White], sink.palette);
        // One list mixes an object placed in the level with a template file, and both entries end
        // up as the SampleBall found there.
        Assert.Equal([red.GetComponent<SampleBall>()!, sink.prefabMarker!], sink.shows);
        Assert.Null(sink.maybe);
        // The file key is m_Hidden, while the value is read through Hidden.
        Assert.Equal(42, sink.Hidden);

        Assert.Equal([Color.Red, new Color(0, 1, 0, 0.5f)], config.colors);
        Assert.Same(sink.prefabMarker, config.ballPrefab);
        Assert.Equal("second", config.next!.loggerTag);
        // The name comes from the file name. The count of 1 shows that the second request above
        // did not run the load step again.
        Assert.Equal(("Config", 1), (config.Name, config.loadedCalls));

        Assert.False(face.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_placed_template_keeps_its_parts_and_takes_the_overrides()
    {
        var level = assets.Open().LoadTemplate("levels/Level1.template.json");
        var red = level.Transform.GetChild(1).GameObject;
        var blue = level.Transform.GetChild(2).GameObject;

        Assert.Equal(("Red ball", "Ball", 9), (red.Name, red.Tag, red.Layer));
        Assert.Equal(new Vector3(-1, 0, 0), red.Transform.LocalPosition);
        // An override touches only the fields it lists: colorIndex becomes 3, while the note still
        // comes from the template.
        Assert.Equal((3, "from the template"), (red.GetComponent<SampleBall>()!.colorIndex, red.GetComponent<SampleBall>()!.note));
        // The override key "Face/SampleSpinner" gives a child path and then a component type,
        // which is how a level reaches into the parts of a template.
        Assert.Equal(2f, red.Transform.Find("Face")!.GameObject.GetComponent<SampleSpinner>()!._AnimationTime);

        Assert.Equal("Ball", blue.Name);
        Assert.Equal(1, blue.GetComponent<SampleBall>()!.colorIndex);
        Assert.Equal(0.5f, blue.Transform.Find("Face")!.GameObject.GetComponent<SampleSpinner>()!._AnimationTime);
        // Components listed beside a placed template are added after those of the template and do
        // not replace them.
        Assert.Equal([typeof(Transform), typeof(SampleBall), typeof(SampleSpinner)], blue.Components.Select(c => c.GetType()));
    }

    [Fact]
    public void A_change_to_a_template_reaches_every_level_that_places_it()
    {
        assets.Write("levels/Level2.template.json", """
            { "children": [{ "template": "templates/Ball.template.json", "overrides": { "SampleBall": { "colorIndex": 7 } } }] }
            """);
        var db = assets.Open();
        // This load puts the level and the ball into the cache, so the check after the rewrite
        // also proves that ClearCache drops them.
        Assert.Equal("from the template", db.LoadTemplate("levels/Level2.template.json").Transform.GetChild(0).GameObject.GetComponent<SampleBall>()!.note);

        assets.Write("templates/Ball.template.json", Ball.Replace("from the template", "changed"));
        // Without this call the database would go on handing out the objects it has already built
        // from the old text.
        db.ClearCache();

        var one = db.LoadTemplate("levels/Level1.template.json").Transform.GetChild(1).GameObject.GetComponent<SampleBall>()!;
        var two = db.LoadTemplate("levels/Level2.template.json").Transform.GetChild(0).GameObject.GetComponent<SampleBall>()!;
        // The new note comes through from the template, while each level keeps its own colorIndex
        // of 3 or 7.
        Assert.Equal(("changed", 3), (one.note, one.colorIndex));
        Assert.Equal(("changed", 7), (two.note, two.colorIndex));
    }

    [Fact]
    public void Instances_of_a_loaded_level_are_independent_copies_with_their_references_mapped()
    {
        var db = assets.Open();
        var template = db.LoadTemplate("levels/Level1.template.json");
        var world = new World(new Logging.Logger());

        var a = world.Instantiate(template);
        var b = world.Instantiate(template);
        var sinkA = a.GetComponent<KitchenSink>()!;
        var sinkB = b.GetComponent<KitchenSink>()!;

        // A reference within the level must lead into the same copy. If it still led to the
        // template, both instances would act on one shared object.
        Assert.Same(a.Transform.GetChild(1).GameObject, sinkA.target);
        Assert.Same(b.Transform.GetChild(1).GameObject, sinkB.target);
        // Values owned by a component, such as a curve, are copied for each instance, but a data
        // asset is shared by all of them.
        Assert.NotSame(sinkA.curve, sinkB.curve);
        Assert.Same(sinkA.config, sinkB.config);
        Assert.Same(template, db.LoadTemplate("levels/Level1.template.json"));
        // Instantiating must leave the cached template outside any world, so that it can serve as
        // the source of further copies.
        Assert.Null(template.World);
    }

    [Fact]
    public void Templates_nest_and_a_template_may_be_a_variant_of_another()
    {
        assets.Write("templates/Pair.template.json", """
            { "name": "Pair", "children": [{ "template": "templates/Ball.template.json" }, { "template": "templates/Ball.template.json", "name": "Second" }] }
            """)
            .Write("templates/GreenBall.template.json", """
            { "template": "templates/Ball.template.json", "name": "Green", "overrides": { "SampleBall": { "colorIndex": 2 } } }
            """)
            .Write("levels/Nested.template.json", """
            { "children": [{ "template": "templates/Pair.template.json" }, { "template": "templates/GreenBall.template.json", "overrides": { "SampleBall": { "note": "level" } } }] }
            """);

        // The green ball passes through three layers: the note comes from the level, the
        // colorIndex of 2 from the variant and the rest from the ball template. The unnamed ball
        // in the pair keeps the name "Ball".
        var level = assets.Open().LoadTemplate("levels/Nested.template.json");
        var pair = level.Transform.GetChild(0);
        var green = level.Transform.GetChild(1).GameObject.GetComponent<SampleBall>()!;

        Assert.Equal(["Ball", "Second"], pair.Children.Select(c => c.Name));
        Assert.Equal(("Green", 2, "level"), (green.ObjectName, green.colorIndex, green.note));
    }

    [Fact]
    public void A_data_asset_is_named_after_its_file_and_typed_loads_check_the_type()
    {
        var db = assets.Open();
        Assert.Equal("Second", db.LoadAsset<SampleConfig>("data/Second.asset.json").Name);
        var ex = Assert.Throws<Corral.Engine.Data.DataLoadException>(() => db.LoadAsset<OtherConfig>("data/Second.asset.json"));
        Assert.Contains("expected a OtherConfig asset, found a SampleConfig", ex.Message);
        // The typed form returns the component of the template's root object in place of the
        // object itself.
        Assert.Equal(1, db.LoadTemplate<SampleBall>("templates/Ball.template.json").colorIndex);
    }

    [Fact]
    public void A_material_asset_authors_its_colours_and_a_mesh_renderer_that_uses_it_gets_them()
    {
        assets.Write("materials/Red.asset.json", """
            { "type": "Material", "shader": "Toon",
              "colors": { "_Color": "#FF4B4B", "_HighlightColor": "#FF9A8E", "_ShadowColor": [0.5, 0, 0] },
              "floats": { "_Saturation": 0.25 } }
            """)
            .Write("templates/Lamp.template.json", """
            { "components": [{ "type": "MeshRenderer", "shape": "Box", "materials": [{ "asset": "materials/Red.asset.json" }] }] }
            """);
        var db = assets.Open();

        var renderer = db.LoadTemplate<MeshRenderer>("templates/Lamp.template.json");
        var material = renderer.SharedMaterial!;

        // The renderer holds the asset itself and no copy, so all users of the file share one
        // material.
        Assert.Same(db.LoadAsset<Material>("materials/Red.asset.json"), material);
        Assert.Equal(Shaders.Toon, material.shader);
        Assert.Equal(Color.FromHex("#FF4B4B"), material.Color);
        Assert.Equal(Color.FromHex("#FF9A8E"), material.GetColor(Material.HighlightColor));
        Assert.Equal(new Color(0.5f, 0f, 0f), material.GetColor(Material.ShadowColor));
        Assert.Equal(0.25f, material.GetFloat(Material.SaturationAmount));
        // Property names match exactly, as in code.
        Assert.Same(StringComparer.Ordinal, Assert.IsType<Dictionary<string, Color>>(material.Colors).Comparer);
        // "_color" differs from the authored "_Color" only in case and must not be found.
        Assert.False(material.HasProperty("_color"));
    }

    /// <summary>
    /// A map is overridden as a whole and not merged key by key: { "green": 3 } leaves one entry,
    /// with Red and Blue gone, and {} leaves none.
    /// </summary>
    [Fact]
    public void A_map_override_replaces_the_template_map_and_keeps_its_comparer()
    {
        assets.Write("templates/Board.template.json", """
            { "components": [{ "type": "KitchenSink",
                "scores": { "Red": 1, "Blue": 2 },
                "stops": { "start": { "point": [1, 2, 3] }, "end": { "wait": 4 } } }] }
            """)
            .Write("levels/Boards.template.json", """
            { "children": [
                { "template": "templates/Board.template.json", "overrides": { "KitchenSink": { "scores": { "green": 3 } } } },
                { "template": "templates/Board.template.json", "overrides": { "KitchenSink": { "scores": {} } } } ] }
            """);
        var db = assets.Open();
        var template = db.LoadTemplate<KitchenSink>("templates/Board.template.json");
        var level = db.LoadTemplate("levels/Boards.template.json");
        var green = level.Transform.GetChild(0).GameObject.GetComponent<KitchenSink>()!;
        var empty = level.Transform.GetChild(1).GameObject.GetComponent<KitchenSink>()!;

        Assert.Equal(["Red", "Blue"], template.scores.Keys);
        Assert.Equal(2, template.scores["blue"]); // the field's own case-blind comparer is kept
        Assert.Equal((new Vector3(1, 2, 3), 1f), (template.stops["start"].point, template.stops["start"].wait));
        Assert.Equal(4f, template.stops["end"].wait);
        Assert.Equal(3, Assert.Single(green.scores).Value);
        // The lookup in another case shows that the replaced map still uses the comparer its field
        // was created with.
        Assert.Equal(3, green.scores["GREEN"]);
        Assert.Empty(empty.scores);
        Assert.Equal(2, green.stops.Count); // maps not overridden follow the template
        // Even a map that is not overridden must be a separate object, or a change on a placed
        // board would reach the template.
        Assert.NotSame(template.stops, green.stops);
    }

    /// <summary>
    /// Compares rotations, not components: q and -q are the same rotation, hence the absolute
    /// value. Both must have unit length for the dot product to mean anything. The limit of 0.9999
    /// allows a difference of about 1.6 degrees.
    /// </summary>
    private static void AssertClose(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, found {actual}");
}
