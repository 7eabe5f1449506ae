/*
 * Turns the JSON text of an action description into a filled ActionAsset, or throws
 * ActionDescriptionException at the first problem found. Parse checks the root, then hands each
 * map to ReadMap, which reads the actions, then the bindings, and finally asks every action
 * whether it is complete. Control schemes are read last. A location text is passed down and made
 * more specific at each level so that messages can say where the problem lies, and one set of ids
 * is shared by all maps, actions and bindings. The small Optional helpers treat an absent property
 * and a JSON null alike, leaving it to their callers to insist on a value.
 */
using System.Text.Json;

namespace Laneshift.Engine.Input;

/// <summary>A JSON action description that cannot be read; the message says where and what.</summary>
public sealed class ActionDescriptionException : FormatException
{
    public ActionDescriptionException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Reads a JSON action description into an asset:
/// <code>
/// { "name": "...", "maps": [ { "name": "...", "id": "...",
///     "actions":  [ { "name", "type": "Button|Value|PassThrough", "id", "expectedControlType",
///                     "processors", "interactions", "initialStateCheck" } ],
///     "bindings": [ { "name", "id", "path", "interactions", "processors", "groups", "action",
///                     "isComposite", "isPartOfComposite" } ] } ],
///   "controlSchemes": [ { "name", "bindingGroup", "devices": [ { "devicePath", "isOptional", "isOR" } ] } ] }
/// </code>
/// A map needs a name; an action a name and a type; a binding a path and its action's name. Ids
/// are optional GUIDs (a fresh one when absent) and must be distinct.
/// </summary>
internal static class ActionDescription
{
    public static ActionAsset Parse(string json)
    {
        if (string.IsNullOrWhiteSpace(json)) throw new ActionDescriptionException("the action description is empty");
        JsonDocument document;
        try
        {
            // Parsed with the default options, so comments and trailing commas in the text count
            // as invalid JSON.
            document = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            throw new ActionDescriptionException($"the action description is not valid JSON: {ex.Message}", ex);
        }
        // The elements are only readable until the document is disposed, so everything the asset
        // keeps is taken out as strings, GUIDs and flags inside this block.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new ActionDescriptionException("the action description must be a JSON object");
            string assetName = OptionalString(root, "name", "the action description");
            string where = assetName.Length > 0 ? $"action description '{assetName}'" : "the action description";
            var asset = new ActionAsset(assetName);
            // Shared across the whole description: an action may not reuse the id of a map or of a
            // binding in another map.
            var ids = new HashSet<Guid>();

            // The list itself is required, but it may be empty, which gives an asset without maps.
            if (!root.TryGetProperty("maps", out var maps) || maps.ValueKind != JsonValueKind.Array)
                throw new ActionDescriptionException($"{where} has no list \"maps\"");
            // Incremented before use, so messages count maps from 1; actions, bindings and schemes
            // are numbered the same way.
            int mapNumber = 0;
            foreach (var map in maps.EnumerateArray())
                ReadMap(asset, map, ++mapNumber, where, ids);

            if (root.TryGetProperty("controlSchemes", out var schemes))
            {
                if (schemes.ValueKind != JsonValueKind.Array)
                    throw new ActionDescriptionException($"{where}: \"controlSchemes\" must be a list");
                int n = 0;
                foreach (var scheme in schemes.EnumerateArray())
                    asset.AddControlScheme(ReadScheme(scheme, $"{where}, control scheme {++n}"));
            }
            return asset;
        }
    }

    /// <summary>
    /// Actions must be read before bindings, because a binding finds its action by name in the map
    /// built so far. The JSON may still list the two properties in either order.
    /// </summary>
    private static void ReadMap(ActionAsset asset, JsonElement map, int number, string where, HashSet<Guid> ids)
    {
        string at = $"{where}, map {number}";
        if (map.ValueKind != JsonValueKind.Object) throw new ActionDescriptionException($"{at} is not an object");
        string name = OptionalString(map, "name", at);
        if (name.Length == 0) throw new ActionDescriptionException($"{at} has no \"name\"");
        at = $"{where}, map '{name}'";
        // The id is read inside the wrapped call but keeps its own message:
        // ActionDescriptionException derives from FormatException, so Wrap does not catch it. What
        // Wrap does translate here is AddMap refusing the name.
        var actionMap = Wrap(at, () => asset.AddMap(name, ReadId(map, at, ids)));

        if (map.TryGetProperty("actions", out var actions))
        {
            if (actions.ValueKind != JsonValueKind.Array) throw new ActionDescriptionException($"{at}: \"actions\" must be a list");
            int n = 0;
            foreach (var action in actions.EnumerateArray()) ReadAction(actionMap, action, ++n, at, ids);
        }

        if (map.TryGetProperty("bindings", out var bindings))
        {
            if (bindings.ValueKind != JsonValueKind.Array) throw new ActionDescriptionException($"{at}: \"bindings\" must be a list");
            int n = 0;
            // Action of the composite currently open, carried from one binding to the next through
            // the ref parameter. It starts as null for each map, so a composite cannot continue
            // into the next one.
            InputAction? composite = null;
            foreach (var binding in bindings.EnumerateArray()) ReadBinding(actionMap, binding, ++n, at, ids, ref composite);
        }

        // Has to wait until the bindings are in; a non-null answer is the text of what is missing.
        foreach (var action in actionMap.Actions)
            if (action.CheckComplete() is { } missing) throw new ActionDescriptionException($"{at}: {missing}");
    }

    private static void ReadAction(ActionMap map, JsonElement action, int number, string where, HashSet<Guid> ids)
    {
        string at = $"{where}, action {number}";
        if (action.ValueKind != JsonValueKind.Object) throw new ActionDescriptionException($"{at} is not an object");
        string name = OptionalString(action, "name", at);
        if (name.Length == 0) throw new ActionDescriptionException($"{at} has no \"name\"");
        at = $"{where}, action '{name}'";
        string typeText = OptionalString(action, "type", at);
        if (typeText.Length == 0) throw new ActionDescriptionException($"{at} has no \"type\" (Button, Value or PassThrough)");
        // Enum.TryParse also takes numbers, so "1" would pass as Button without the check for a
        // leading digit. IsDefined turns away values outside the enum, such as "-1".
        if (!Enum.TryParse<ActionType>(typeText, ignoreCase: true, out var type) || !Enum.IsDefined(type) || char.IsDigit(typeText[0]))
            throw new ActionDescriptionException($"{at} has the unknown type '{typeText}' (Button, Value or PassThrough)");
        var id = ReadId(action, at, ids);
        string expected = OptionalString(action, "expectedControlType", at);
        string processors = OptionalString(action, "processors", at);
        string interactions = OptionalString(action, "interactions", at);
        bool initialStateCheck = OptionalBool(action, "initialStateCheck", at);
        Wrap(at, () => map.AddAction(name, type, id, expected, processors, interactions, initialStateCheck));
    }

    private static void ReadBinding(ActionMap map, JsonElement binding, int number, string where, HashSet<Guid> ids,
        ref InputAction? composite)
    {
        string at = $"{where}, binding {number}";
        if (binding.ValueKind != JsonValueKind.Object) throw new ActionDescriptionException($"{at} is not an object");
        // Only the property's presence is checked here: an empty or null path gets past this line
        // and is read as empty text.
        if (!binding.TryGetProperty("path", out _)) throw new ActionDescriptionException($"{at} has no \"path\"");
        var described = new ActionBinding
        {
            Name = OptionalString(binding, "name", at),
            Path = OptionalString(binding, "path", at),
            Interactions = OptionalString(binding, "interactions", at),
            Processors = OptionalString(binding, "processors", at),
            Groups = OptionalString(binding, "groups", at),
            Action = OptionalString(binding, "action", at),
            IsComposite = OptionalBool(binding, "isComposite", at),
            IsPartOfComposite = OptionalBool(binding, "isPartOfComposite", at),
        };
        at = $"{at} ('{described.Path}')";
        // Read after the path has joined the location text, so a bad or repeated id is reported
        // with the binding's path.
        described = described with { Id = ReadId(binding, at, ids) };

        InputAction? action;
        // A part may leave out its action and then takes the one of the composite it follows. With
        // a head for "Move" followed by a part without "action", the part is stored with Action
        // "Move".
        if (described.IsPartOfComposite && described.Action.Length == 0)
        {
            action = composite ?? throw new ActionDescriptionException($"{at} is part of a composite but follows none");
            described = described with { Action = action.Name };
        }
        else
        {
            if (described.Action.Length == 0) throw new ActionDescriptionException($"{at} names no \"action\"");
            action = map.FindAction(described.Action)
                ?? throw new ActionDescriptionException($"{at} is for the action '{described.Action}', which map '{map.Name}' does not have");
        }
        // A part that does name an action must name the one of the open composite; otherwise its
        // place in the list and its action would disagree.
        if (described.IsPartOfComposite && composite != action)
            throw new ActionDescriptionException(composite is null
                ? $"{at} is part of a composite but follows none"
                : $"{at} is part of a composite of action '{composite.Name}' but names action '{action.Name}'");
        // A head opens a composite, a part keeps it open and a plain binding closes it. In the
        // order head, part, plain, part, the last one is rejected because nothing is open any
        // more.
        composite = described.IsComposite || described.IsPartOfComposite ? action : null;
        Wrap(at, () => action.AddBindingCore(described));
    }

    /// <summary>
    /// A scheme needs a name; without "devices" it gets an empty list. Each listed device must have
    /// a path, while its two flags default to false.
    /// </summary>
    private static ControlScheme ReadScheme(JsonElement scheme, string at)
    {
        if (scheme.ValueKind != JsonValueKind.Object) throw new ActionDescriptionException($"{at} is not an object");
        string name = OptionalString(scheme, "name", at);
        if (name.Length == 0) throw new ActionDescriptionException($"{at} has no \"name\"");
        at = $"control scheme '{name}'";
        string group = OptionalString(scheme, "bindingGroup", at);
        var devices = new List<ControlSchemeDevice>();
        if (scheme.TryGetProperty("devices", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array) throw new ActionDescriptionException($"{at}: \"devices\" must be a list");
            foreach (var device in list.EnumerateArray())
            {
                if (device.ValueKind != JsonValueKind.Object) throw new ActionDescriptionException($"{at}: a device is not an object");
                string path = OptionalString(device, "devicePath", at);
                if (path.Length == 0) throw new ActionDescriptionException($"{at}: a device has no \"devicePath\"");
                devices.Add(new ControlSchemeDevice(path, OptionalBool(device, "isOptional", at), OptionalBool(device, "isOR", at)));
            }
        }
        // Without a "bindingGroup" the scheme's own name serves as the group.
        return new ControlScheme(name, group.Length > 0 ? group : name, devices);
    }

    /// <summary>
    /// Gives a fresh GUID when the id is absent, null or empty. Given ids are compared as GUID
    /// values, not as text, so the same id written in another case or with braces still counts as
    /// used twice.
    /// </summary>
    private static Guid ReadId(JsonElement element, string at, HashSet<Guid> ids)
    {
        string text = OptionalString(element, "id", at);
        if (text.Length == 0) return Guid.NewGuid();
        if (!Guid.TryParse(text, out var id)) throw new ActionDescriptionException($"{at}: \"id\" '{text}' is not a GUID");
        if (!ids.Add(id)) throw new ActionDescriptionException($"{at}: \"id\" '{text}' is used twice");
        return id;
    }

    /// <summary>
    /// Callers check that the element is an object first, since TryGetProperty throws on other
    /// kinds. A number or a flag is refused rather than converted to text.
    /// </summary>
    private static string OptionalString(JsonElement element, string property, string at)
    {
        if (!element.TryGetProperty(property, out var value) || value.ValueKind == JsonValueKind.Null) return "";
        if (value.ValueKind != JsonValueKind.String) throw new ActionDescriptionException($"{at}: \"{property}\" must be text");
        return value.GetString()!;
    }

    /// <summary>
    /// Only the JSON literals count: the string "true" and the number 1 are errors.
    /// </summary>
    private static bool OptionalBool(JsonElement element, string property, string at)
    {
        if (!element.TryGetProperty(property, out var value) || value.ValueKind == JsonValueKind.Null) return false;
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new ActionDescriptionException($"{at}: \"{property}\" must be true or false"),
        };
    }

    /// <summary>
    /// Adds the location to an ArgumentException raised while the asset is being built and keeps it
    /// as the inner exception. Other exception types pass through unchanged.
    /// </summary>
    private static T Wrap<T>(string at, Func<T> body)
    {
        try { return body(); }
        catch (ArgumentException ex) { throw new ActionDescriptionException($"{at}: {ex.Message}", ex); }
    }

    private static void Wrap(string at, System.Action body)
    {
        try { body(); }
        catch (ArgumentException ex) { throw new ActionDescriptionException($"{at}: {ex.Message}", ex); }
    }
}
