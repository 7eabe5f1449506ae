/*
 * Checks how ActionAsset.FromJson turns a JSON description into maps, actions and bindings, how
 * these are looked up by name, path, id or mask, and how faulty input is refused. Driving is the
 * valid description, used by ActionAssetTests too, while OneMap wraps small fragments into a
 * one-map asset, mostly to build the faulty rows. Control paths are also tried directly through
 * InputAction.AddBinding. No host is needed, since nothing here enables an action.
 */
using Laneshift.Engine.Input;

namespace Laneshift.Engine.Tests.Input;

public class ActionDescriptionTests
{
    /// <summary>
    /// Other tests depend on details of this text, so change it with care. Horn has two bindings,
    /// the second naming its action as "horn" to show that case is ignored. Look has no binding at
    /// all. Menu leaves out ids, groups and flags, which proves them optional. The order of
    /// entries, the groups and the initialStateCheck values all show up in assertions here or in
    /// ActionAssetTests.
    /// </summary>
    internal const string Driving = """
    {
        "name": "Driving",
        "maps": [
            {
                "name": "Car",
                "id": "0b6c7e7e-0f52-4c39-9a8a-1d2f1f0b8e01",
                "actions": [
                    { "name": "Steer", "type": "Value", "id": "0b6c7e7e-0f52-4c39-9a8a-1d2f1f0b8e02",
                      "expectedControlType": "Vector2", "processors": "", "interactions": "", "initialStateCheck": true },
                    { "name": "Horn", "type": "Button", "id": "0b6c7e7e-0f52-4c39-9a8a-1d2f1f0b8e03",
                      "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false },
                    { "name": "Look", "type": "PassThrough", "id": "0b6c7e7e-0f52-4c39-9a8a-1d2f1f0b8e04",
                      "expectedControlType": "", "processors": "", "interactions": "Press", "initialStateCheck": false }
                ],
                "bindings": [
                    { "name": "2D Vector", "id": "0b6c7e7e-0f52-4c39-9a8a-1d2f1f0b8e05", "path": "2DVector", "interactions": "",
                      "processors": "", "groups": "", "action": "Steer", "isComposite": true, "isPartOfComposite": false },
                    { "name": "up", "id": "0b6c7e7e-0f52-4c39-9a8a-1d2f1f0b8e06", "path": "<Keyboard>/upArrow", "interactions": "",
                      "processors": "", "groups": "Keys", "action": "Steer", "isComposite": false, "isPartOfComposite": true },
                    { "name": "down", "id": "0b6c7e7e-0f52-4c39-9a8a-1d2f1f0b8e07", "path": "<Keyboard>/downArrow", "interactions": "",
                      "processors": "", "groups": "Keys", "action": "Steer", "isComposite": false, "isPartOfComposite": true },
                    { "name": "", "id": "0b6c7e7e-0f52-4c39-9a8a-1d2f1f0b8e08", "path": "<Keyboard>/h", "interactions": "Press",
                      "processors": "", "groups": "Keys;Pointer", "action": "Horn", "isComposite": false, "isPartOfComposite": false },
                    { "name": "", "id": "0b6c7e7e-0f52-4c39-9a8a-1d2f1f0b8e09", "path": "<Mouse>/middleButton", "interactions": "",
                      "processors": "", "groups": "Pointer", "action": "horn", "isComposite": false, "isPartOfComposite": false }
                ]
            },
            { "name": "Menu", "actions": [ { "name": "Back", "type": "Button" } ],
              "bindings": [ { "path": "<Keyboard>/escape", "action": "Back" } ] }
        ],
        "controlSchemes": [
            { "name": "Keys", "bindingGroup": "Keys", "devices": [ { "devicePath": "<Keyboard>", "isOptional": false, "isOR": false } ] }
        ]
    }
    """;

    [Fact]
    public void Reads_maps_actions_and_bindings_with_their_fields()
    {
        var asset = ActionAsset.FromJson(Driving);

        Assert.Equal("Driving", asset.Name);
        Assert.Equal(["Car", "Menu"], asset.Maps.Select(m => m.Name));
        var car = asset.Maps[0];
        Assert.Equal(Guid.Parse("0b6c7e7e-0f52-4c39-9a8a-1d2f1f0b8e01"), car.Id);
        Assert.Equal(["Steer", "Horn", "Look"], car.Actions.Select(a => a.Name));

        var steer = car.Actions[0];
        Assert.Equal(ActionType.Value, steer.Type);
        Assert.Equal("Vector2", steer.ExpectedControlType);
        // Follows from the expected control type "Vector2"; Horn, expecting "Button", reads as a
        // single float instead.
        Assert.True(steer.IsVectorValued);
        Assert.True(steer.InitialStateCheck);
        var horn = car.Actions[1];
        Assert.Equal(ActionType.Button, horn.Type);
        Assert.False(horn.IsVectorValued);
        Assert.False(horn.InitialStateCheck);
        Assert.Equal(ActionType.PassThrough, car.Actions[2].Type);
        Assert.Equal("Press", car.Actions[2].Interactions);

        // A composite takes one binding for itself and one for each part, with the parts right
        // behind it: "2DVector", then up, then down.
        Assert.Equal(3, steer.Bindings.Count);
        Assert.True(steer.Bindings[0].IsComposite);
        Assert.Equal("2DVector", steer.Bindings[0].Path);
        Assert.Equal(["up", "down"], steer.Bindings.Skip(1).Select(b => b.Name));
        Assert.All(steer.Bindings.Skip(1), b => Assert.True(b.IsPartOfComposite));
        Assert.Equal("Keys;Pointer", horn.Bindings[0].Groups);
        Assert.Equal("Press", horn.Bindings[0].Interactions);
        // This is the binding written for "horn", so finding it under Horn shows that the action
        // name was matched without regard to case.
        Assert.Equal(Guid.Parse("0b6c7e7e-0f52-4c39-9a8a-1d2f1f0b8e09"), horn.Bindings[1].Id);

        // Car holds Steer's three bindings and Horn's two; the asset's total adds the single one
        // of Menu.
        Assert.Equal(5, car.Bindings.Count);
        Assert.Equal(6, asset.Bindings.Count());
        var scheme = Assert.Single(asset.ControlSchemes);
        Assert.Equal("Keys", scheme.BindingGroup);
        Assert.Equal("<Keyboard>", Assert.Single(scheme.Devices).DevicePath);
        // Parsing alone enables nothing. Enumerating the asset yields the actions of its maps.
        Assert.All(asset, a => Assert.False(a.Enabled));
    }

    [Fact]
    public void Lookups_find_maps_and_actions_by_name_path_or_id()
    {
        var asset = ActionAsset.FromJson(Driving);
        var car = asset.FindActionMap("Car", throwIfNotFound: true)!;

        Assert.Same(car, asset.FindActionMap("car"));
        // An id is accepted as a lookup key in place of a name, with braces here and without them
        // for the action below.
        Assert.Same(car, asset.FindActionMap("{0b6c7e7e-0f52-4c39-9a8a-1d2f1f0b8e01}"));
        Assert.Same(car.Actions[1], car.FindAction("Horn", throwIfNotFound: true));
        Assert.Same(car.Actions[1], asset.FindAction("Car/Horn"));
        Assert.Same(car.Actions[1], asset.FindAction("0b6c7e7e-0f52-4c39-9a8a-1d2f1f0b8e03"));
        // A bare name is searched across the maps: Back is in the second one. With a map prefix
        // only that map counts, so "Car/Back" gives null.
        Assert.Same(asset.Maps[1].Actions[0], asset.FindAction("Back"));
        Assert.Null(asset.FindAction("Car/Back"));
        Assert.Null(asset.FindActionMap("Boat"));
        Assert.Null(car.FindAction("Jump"));
        Assert.True(asset.Contains(car.Actions[0]));
        // Membership goes by object, not by name or id: a second parse of the same text yields a
        // Horn with the same id that does not belong to this asset.
        Assert.False(asset.Contains(ActionAsset.FromJson(Driving).FindAction("Horn")!));
    }

    [Fact]
    public void Lookups_told_to_throw_name_what_is_missing()
    {
        var asset = ActionAsset.FromJson(Driving);

        // The message has to name both what was sought and where, so that a typing error can be
        // found from the log alone.
        var map = Assert.Throws<KeyNotFoundException>(() => asset.FindActionMap("Boat", throwIfNotFound: true));
        Assert.Contains("'Boat'", map.Message);
        Assert.Contains("'Driving'", map.Message);
        var action = Assert.Throws<KeyNotFoundException>(() => asset.FindActionMap("Car")!.FindAction("Jump", throwIfNotFound: true));
        Assert.Contains("'Jump'", action.Message);
        Assert.Contains("'Car'", action.Message);
        // Both names exist, but Horn is in Car, so the path as a whole must fail.
        Assert.Throws<KeyNotFoundException>(() => asset.FindAction("Menu/Horn", throwIfNotFound: true));
    }

    [Fact]
    public void Binding_lookup_by_mask_gives_the_index_within_its_action()
    {
        var asset = ActionAsset.FromJson(Driving);

        // The mask's path is compared without regard to case. The index counts within the action:
        // the middle button is the fifth binding of the Car map but the second of Horn, hence 1.
        Assert.Equal(1, asset.FindBinding(new ActionBinding { Path = "<mouse>/MIDDLEBUTTON" }, out var action));
        Assert.Equal("Horn", action!.Name);
        // The fields set in a mask must match together. "Keys" alone would already fit "up" at
        // index 1; the name narrows it to "down" at index 2, since the composite itself takes
        // index 0.
        Assert.Equal(2, asset.FindBinding(new ActionBinding { Groups = "Keys", Name = "down" }, out action));
        Assert.Equal("Steer", action!.Name);
        // Without a match the result is -1 and the out parameter is reset to null, even though it
        // held Steer before the call.
        Assert.Equal(-1, asset.FindBinding(new ActionBinding { Path = "<Keyboard>/q" }, out action));
        Assert.Null(action);
    }

    /// <summary>
    /// Two dollar signs make only double braces insert a value, so the single braces of the JSON
    /// stay literal. The rows of Faulty expect the fixed names 'Test' and 'Car' in their messages.
    /// An empty argument leaves an empty array.
    /// </summary>
    private static string OneMap(string actions, string bindings) =>
        $$"""{ "name": "Test", "maps": [ { "name": "Car", "actions": [ {{actions}} ], "bindings": [ {{bindings}} ] } ] }""";

    /// <summary>
    /// Brake and Move are valid by themselves, so a row that uses them fails only for the fault it
    /// adds.
    /// </summary>
    private const string Brake = """{ "name": "Brake", "type": "Button" }""";
    private const string Move = """{ "name": "Move", "type": "Value", "expectedControlType": "Vector2" }""";

    /// <summary>
    /// Each row pairs a description with fragments that must all appear in the error. Positions in
    /// messages count from 1, so "map 1" is the first map. The rows also spell out the rules of the
    /// format: names, types and paths are required, an id may be used once even across an action
    /// and a binding, and a binding must fit its action's value type. A composite needs at least
    /// one part; a part must follow a composite, belong to the same action, be called up, down,
    /// left or right, and point to a button.
    /// </summary>
    public static TheoryData<string, string[]> Faulty => new()
    {
        { "", ["empty"] },
        { "{ \"name\": \"Test\", \"maps\": [ ", ["not valid JSON"] },
        { "[]", ["JSON object"] },
        { "{ \"name\": \"Test\" }", ["'Test'", "\"maps\""] },
        { "{ \"maps\": [ { \"actions\": [] } ] }", ["map 1", "\"name\""] },
        { OneMap("{ \"type\": \"Button\" }", ""), ["map 'Car'", "action 1", "\"name\""] },
        { OneMap("{ \"name\": \"Brake\" }", ""), ["action 'Brake'", "\"type\""] },
        { OneMap("{ \"name\": \"Brake\", \"type\": \"Trigger\" }", ""), ["action 'Brake'", "'Trigger'"] },
        { OneMap(Brake + "," + Brake, ""), ["already has an action 'Brake'"] },
        { OneMap("{ \"name\": \"Brake\", \"type\": \"Button\", \"expectedControlType\": \"Quaternion\" }", ""), ["'Quaternion'"] },
        { OneMap("{ \"name\": \"Brake\", \"type\": \"Button\", \"processors\": \"invert\" }", ""), ["action 'Brake'", "processors", "'invert'"] },
        { OneMap(Brake, "{ \"action\": \"Brake\" }"), ["binding 1", "\"path\""] },
        { OneMap(Brake, "{ \"path\": \"<Keyboard>/space\" }"), ["binding 1", "'<Keyboard>/space'", "\"action\""] },
        { OneMap(Brake, "{ \"path\": \"<Keyboard>/space\", \"action\": \"Brak\" }"), ["'Brak'", "map 'Car' does not have"] },
        { OneMap(Brake, "{ \"path\": \"<Keyboard>/spacebar\", \"action\": \"Brake\" }"), ["'<Keyboard>/spacebar'", "no control 'spacebar'"] },
        { OneMap(Brake, "{ \"path\": \"<Gamepad>/buttonSouth\", \"action\": \"Brake\" }"), ["'<Gamepad>/buttonSouth'", "unknown device 'Gamepad'"] },
        { OneMap(Brake, "{ \"path\": \"Keyboard/space\", \"action\": \"Brake\" }"), ["'Keyboard/space'", "<Device>/control"] },
        { OneMap(Brake, "{ \"path\": \"\", \"action\": \"Brake\" }"), ["binding 1", "empty"] },
        { OneMap(Brake, "{ \"path\": \"<Keyboard>/b\", \"action\": \"Brake\", \"interactions\": \"Hold\" }"), ["'<Keyboard>/b'", "interaction 'Hold'"] },
        { OneMap(Brake, "{ \"path\": \"<Keyboard>/b\", \"action\": \"Brake\", \"isComposite\": \"yes\" }"), ["\"isComposite\"", "true or false"] },
        { OneMap(Brake, "{ \"path\": \"<Keyboard>/b\", \"action\": \"Brake\", \"id\": \"42\" }"), ["'42'", "GUID"] },
        {
            OneMap("{ \"name\": \"Brake\", \"type\": \"Button\", \"id\": \"0b6c7e7e-0f52-4c39-9a8a-1d2f1f0b8e01\" }",
                "{ \"path\": \"<Keyboard>/b\", \"action\": \"Brake\", \"id\": \"0b6c7e7e-0f52-4c39-9a8a-1d2f1f0b8e01\" }"),
            ["used twice"]
        },
        { OneMap(Move, "{ \"path\": \"<Keyboard>/w\", \"action\": \"Move\" }"), ["'<Keyboard>/w'", "action 'Move' gives Vector2"] },
        { OneMap(Move, "{ \"path\": \"3DVector\", \"action\": \"Move\", \"isComposite\": true }"), ["unknown composite '3DVector'"] },
        { OneMap(Move, "{ \"path\": \"2DVector\", \"action\": \"Move\", \"isComposite\": true }"), ["action 'Move'", "has no parts"] },
        { OneMap(Move, "{ \"name\": \"up\", \"path\": \"<Keyboard>/w\", \"action\": \"Move\", \"isPartOfComposite\": true }"), ["follows none"] },
        {
            OneMap(Move, "{ \"path\": \"2DVector\", \"action\": \"Move\", \"isComposite\": true }, { \"name\": \"forward\", \"path\": \"<Keyboard>/w\", \"action\": \"Move\", \"isPartOfComposite\": true }"),
            ["'forward'", "up, down, left or right"]
        },
        {
            OneMap(Move + "," + Brake, "{ \"path\": \"2DVector\", \"action\": \"Move\", \"isComposite\": true }, { \"name\": \"up\", \"path\": \"<Keyboard>/w\", \"action\": \"Brake\", \"isPartOfComposite\": true }"),
            ["composite of action 'Move'", "names action 'Brake'"]
        },
        {
            OneMap(Move, "{ \"path\": \"2DVector\", \"action\": \"Move\", \"isComposite\": true }, { \"name\": \"up\", \"path\": \"<Mouse>/delta\", \"action\": \"Move\", \"isPartOfComposite\": true }"),
            ["up part", "must be a button"]
        },
    };

    [Theory]
    [MemberData(nameof(Faulty))]
    public void A_faulty_description_fails_saying_what_is_wrong(string json, string[] fragments)
    {
        // Assert.Throws demands exactly this exception type, so a raw JSON parser error that slips
        // through fails the test as well.
        var ex = Assert.Throws<ActionDescriptionException>(() => ActionAsset.FromJson(json));
        foreach (var fragment in fragments) Assert.Contains(fragment, ex.Message);
    }

    [Fact]
    public void Control_paths_ignore_case_and_accept_every_supported_control()
    {
        // The list mixes upper and lower case on purpose and includes both accepted spellings of a
        // digit key, "1" and "digit1", and of the touch press, with and without "primaryTouch".
        string[] paths =
        [
            "<Keyboard>/w", "<keyboard>/SPACE", "<Keyboard>/leftShift", "<Keyboard>/upArrow", "<Keyboard>/1", "<Keyboard>/digit1",
            "<Keyboard>/f12", "<Keyboard>/escape", "<Mouse>/leftButton", "<Mouse>/rightButton", "<Mouse>/middleButton",
            "<Touchscreen>/Press", "<Touchscreen>/primaryTouch/press",
        ];
        var buttons = new InputAction("Buttons", ActionType.Button);
        foreach (var p in paths) buttons.AddBinding(p);
        // Vector controls need an action of their own, because a binding has to match the value
        // type of its action; Faulty shows a key being refused for a Vector2 action.
        var vectors = new InputAction("Vectors", ActionType.Value, expectedControlType: "Vector2");
        foreach (var p in new[] { "<Mouse>/position", "<Mouse>/delta", "<Mouse>/scroll", "<Touchscreen>/position",
                     "<Touchscreen>/delta", "<Touchscreen>/primaryTouch/delta", "<Touchscreen>/primaryTouch/position" })
            vectors.AddBinding(p);

        // One binding per path shows that none was dropped or merged.
        Assert.Equal(paths.Length, buttons.Bindings.Count);
        Assert.Equal(7, vectors.Bindings.Count);
    }

    [Fact]
    public void A_value_action_without_expected_type_takes_the_type_of_its_first_binding()
    {
        // Neither action states a type, so the binding decides: mouse delta makes Look a vector,
        // and a key makes Throttle a single float.
        var asset = ActionAsset.FromJson(OneMap(
            """{ "name": "Look", "type": "Value" }, { "name": "Throttle", "type": "Value" }""",
            """{ "path": "<Mouse>/delta", "action": "Look" }, { "path": "<Keyboard>/w", "action": "Throttle" }"""));

        Assert.True(asset.FindAction("Look")!.IsVectorValued);
        Assert.False(asset.FindAction("Throttle")!.IsVectorValued);
    }
}
