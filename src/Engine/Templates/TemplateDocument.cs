/*
 * Turns UTF-8 JSON into an immutable tree of nodes that the instantiator can build from
 * repeatedly. Parse opens the JSON and gives its root to a fresh Builder, whose Read checks the
 * header and then descends through ReadNode and ReadComponent, leaving member values to
 * TemplateValueReader. The builder and that reader fill the same asset and warning lists, which
 * end up in the finished document. Problems that make the document unusable leave as
 * TemplateException, while unknown member names only add a warning.
 */
using System.Text.Json;

namespace Velk.Engine;

/// <summary>
/// A parsed object template or scene: a tree of scene objects with their components and
/// member values, checked against the component types of the running code. Parsing resolves
/// every type and converts every value, so a document that names a missing or non-component
/// type fails here with one message, before anything is created.
/// </summary>
/// <remarks>
/// The JSON form (see the bundle README for the full description):
/// <code>
/// { "format": "velk-template", "version": 1, "kind": "template" | "scene",
///   "roots": [ { "id": 1, "name": "Main", "active": true, "tag": "Untagged", "layer": 0,
///                "transform": { "id": 2, "type": "Velk.Engine.Transform", "members": { "LocalPosition": [0, 1, 0] } },
///                "components": [ { "id": 3, "type": "Game.Spinner", "enabled": true, "members": { "Speed": 2.5 } } ],
///                "children": [ ... ] } ] }
/// </code>
/// </remarks>
public sealed class TemplateDocument
{
    public const string Format = "velk-template";
    public const int Version = 1;

    /// <summary>
    /// Private, so Parse is the way to get an instance and a document has passed the checks in
    /// Builder.Read. The lists are kept without copying, since the builder that filled them is
    /// dropped afterwards.
    /// </summary>
    private TemplateDocument(TemplateKind kind, IReadOnlyList<TemplateNode> roots, IReadOnlyList<AssetReference> assets, IReadOnlyList<string> warnings)
    {
        Kind = kind;
        Roots = roots;
        AssetReferences = assets;
        Warnings = warnings;
    }

    public TemplateKind Kind { get; }

    /// <summary>Every asset the document refers to, each once.</summary>
    public IReadOnlyList<AssetReference> AssetReferences { get; }

    /// <summary>Members the document names that the code does not have (misspelled, or removed since); they are skipped. The content tools refuse a document with any.</summary>
    public IReadOnlyList<string> Warnings { get; }

    internal IReadOnlyList<TemplateNode> Roots { get; }

    /// <summary>Parses and checks a document. Safe on any thread; creates no scene object.</summary>
    /// <exception cref="TemplateException">The document is malformed or names a type that may not be created.</exception>
    public static TemplateDocument Parse(ReadOnlySpan<byte> utf8Json)
    {
        JsonDocument json;
        try
        {
            // The span is copied to an array because JsonDocument keeps reading from its memory
            // after this call returns.
            json = JsonDocument.Parse(utf8Json.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new TemplateException($"not valid JSON ({ex.Message})");
        }
        // Elements become unusable once the JSON document is disposed, so Read must turn
        // everything it keeps into plain objects before this block ends.
        using (json)
        {
            try
            {
                // A TemplateException thrown inside passes the filter below untouched and keeps
                // its more exact message and path.
                return new Builder().Read(json.RootElement);
            }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException or OverflowException or ArgumentException)
            {
                // A value of the wrong JSON kind where the form expects another (a fraction for a layer, say).
                throw new TemplateException($"malformed document ({ex.Message})");
            }
        }
    }

    /// <summary>
    /// Holds the state of one parse. Use a new instance for each document, because ids, assets and
    /// warnings would otherwise carry over.
    /// </summary>
    private sealed class Builder
    {
        private readonly List<AssetReference> assets = new();
        private readonly List<string> warnings = new();
        /// <summary>
        /// One set covers objects, transforms and components of the whole document, since a
        /// reference gives only a number and not what kind of thing it means.
        /// </summary>
        private readonly HashSet<int> ids = new();
        private readonly TemplateValueReader values;

        public Builder()
        {
            // Passes the lists themselves, so what the reader adds while converting values appears
            // in the document built by Read.
            values = new TemplateValueReader(assets, warnings);
        }

        public TemplateDocument Read(JsonElement root)
        {
            // Text gives null when the format is missing or is not a string, and null differs from
            // Format, so both cases are refused here.
            if (root.ValueKind != JsonValueKind.Object || Text(root, "format", null) != Format)
                throw new TemplateException($"not a {Format} document");
            // A document without a version is accepted. With Version at 1, a 1 passes and a 2 is
            // refused.
            if (root.TryGetProperty("version", out JsonElement v) && (v.ValueKind != JsonValueKind.Number || v.GetInt32() > Version))
                throw new TemplateException($"document version {v.GetRawText()} is newer than this engine reads ({Version})");
            // A missing kind, or one that is not a string, counts as a template; an unknown string
            // is an error.
            TemplateKind kind = Text(root, "kind", "template") switch
            {
                "template" => TemplateKind.Template,
                "scene" => TemplateKind.Scene,
                var other => throw new TemplateException($"unknown kind '{other}'"),
            };
            if (!root.TryGetProperty("roots", out JsonElement rootsJson) || rootsJson.ValueKind != JsonValueKind.Array)
                throw new TemplateException("\"roots\" array is missing");
            var roots = new List<TemplateNode>();
            // The node is added after it has been read, so roots.Count is its own index in the
            // path: the first is "roots[0]".
            foreach (JsonElement node in rootsJson.EnumerateArray())
                roots.Add(ReadNode(node, "roots[" + roots.Count + "]", 0));
            // ObjectTemplate.Instantiate builds only Roots[0], so a template needs exactly that
            // one. A scene may have none or several.
            if (kind == TemplateKind.Template && roots.Count != 1)
                throw new TemplateException($"an object template has exactly one root, this one has {roots.Count}");
            return new TemplateDocument(kind, roots, assets, warnings);
        }

        private TemplateNode ReadNode(JsonElement json, string where, int depth)
        {
            if (depth > 256)
                throw new TemplateException($"{where}: objects nested too deeply");
            if (json.ValueKind != JsonValueKind.Object)
                throw new TemplateException($"{where}: an object is expected");
            // The name becomes part of the path for errors further down, as in "roots[0]
            // 'Main'/children[1] 'Wheel'".
            string name = Text(json, "name", "New Object")!;
            where = $"{where} '{name}'";
            int id = Id(json, where);

            TemplateComponent transform;
            if (json.TryGetProperty("transform", out JsonElement t) && t.ValueKind == JsonValueKind.Object)
                transform = ReadComponent(t, where + " transform", isTransform: true);
            else
                transform = new TemplateComponent(0, typeof(Transform), true, []);

            var components = new List<TemplateComponent>();
            if (json.TryGetProperty("components", out JsonElement cs))
            {
                // A missing list means no components, but one of another kind is an error, so a
                // mistake in the form does not silently drop them.
                if (cs.ValueKind != JsonValueKind.Array)
                    throw new TemplateException($"{where}: \"components\" must be an array");
                foreach (JsonElement c in cs.EnumerateArray())
                    components.Add(ReadComponent(c, $"{where} component {components.Count}", isTransform: false));
            }
            var children = new List<TemplateNode>();
            if (json.TryGetProperty("children", out JsonElement ch))
            {
                if (ch.ValueKind != JsonValueKind.Array)
                    throw new TemplateException($"{where}: \"children\" must be an array");
                foreach (JsonElement c in ch.EnumerateArray())
                    children.Add(ReadNode(c, $"{where}/children[{children.Count}]", depth + 1));
            }
            // Tag and layer fall back to their defaults when they have the wrong JSON kind, while
            // Flag throws for "active". A layer such as 1.5 is a number but not an Int32, so
            // GetInt32 throws and Parse reports a malformed document.
            return new TemplateNode
            {
                Id = id,
                Name = name,
                Active = Flag(json, "active", true, where),
                Tag = Text(json, "tag", "Untagged")!,
                Layer = json.TryGetProperty("layer", out JsonElement layer) && layer.ValueKind == JsonValueKind.Number ? layer.GetInt32() : 0,
                Transform = transform,
                Components = components,
                Children = children,
            };
        }

        private TemplateComponent ReadComponent(JsonElement json, string where, bool isTransform)
        {
            if (json.ValueKind != JsonValueKind.Object)
                throw new TemplateException($"{where}: an object is expected");
            // Only a transform may leave out its type; for a component the fallback is null and
            // the next check refuses it.
            string? typeName = Text(json, "type", isTransform ? typeof(Transform).FullName : null);
            if (string.IsNullOrEmpty(typeName))
                throw new TemplateException($"{where}: \"type\" is missing");
            Type type;
            try
            {
                type = ComponentTypes.Resolve(typeName, isTransform);
            }
            catch (TemplateException ex)
            {
                // Thrown again with the path in front, because the resolver is given only the type
                // name and cannot say where it stood.
                throw new TemplateException($"{where}: {ex.Message}");
            }
            int id = Id(json, where);
            var members = new List<TemplateMember>();
            if (json.TryGetProperty("members", out JsonElement ms))
            {
                if (ms.ValueKind != JsonValueKind.Object)
                    throw new TemplateException($"{where}: \"members\" must be an object");
                // Members keep the document's order, and the instantiator applies them in that
                // order. If a name occurs twice both are kept, and the later value is set last.
                foreach (JsonProperty p in ms.EnumerateObject())
                {
                    System.Reflection.MemberInfo? member = TemplateMembers.Find(type, p.Name);
                    if (member is null)
                    {
                        warnings.Add($"{where}: {type.FullName} has no settable member '{p.Name}'; skipped");
                        continue;
                    }
                    // A component's own member may hold a value that arrives later, because
                    // TemplateMember.Apply gives it a callback for setting the member again.
                    TemplateValue value = values.Read(p.Value, TemplateMembers.TypeOf(member), $"{where} ({type.Name}).{p.Name}", allowLate: true);
                    members.Add(new TemplateMember(member, value));
                }
            }
            return new TemplateComponent(id, type, Flag(json, "enabled", true, where), members);
        }

        private int Id(JsonElement json, string where)
        {
            // Ids are optional. 0 means none, and InstantiationContext.Register skips it, which is
            // why a written id must be positive.
            if (!json.TryGetProperty("id", out JsonElement idJson))
                return 0;
            // The kind is tested first because TryGetInt32 throws on anything but a number; for
            // 1.5 or a value too large it returns false.
            if (idJson.ValueKind != JsonValueKind.Number || !idJson.TryGetInt32(out int id) || id <= 0)
                throw new TemplateException($"{where}: \"id\" must be a positive integer");
            if (!ids.Add(id))
                throw new TemplateException($"{where}: id {id} is used twice");
            return id;
        }

        private static bool Flag(JsonElement json, string name, bool fallback, string where)
        {
            // Only a missing flag takes the fallback. Any other kind, null included, is an error,
            // unlike in Text.
            if (!json.TryGetProperty(name, out JsonElement v))
                return fallback;
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new TemplateException($"{where}: \"{name}\" must be true or false"),
            };
        }

        /// <summary>
        /// A value of the wrong kind is treated like a missing one, so callers that need the text
        /// must check for the fallback themselves.
        /// </summary>
        private static string? Text(JsonElement json, string name, string? fallback) =>
            json.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : fallback;
    }
}
