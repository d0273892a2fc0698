using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Coilfall.Engine.Core;
using Coilfall.Engine.Mathematics;

namespace Coilfall.Engine.Assets;

/// <summary>
/// Reads object-tree files: JSON with one object (a template) or <c>{"objects": [...]}</c> (a scene).
/// An object may be an instance of another template (<c>"template": "Templates/StageMagnet"</c>):
/// the template's tree is copied and the entry's name, placement, components and children apply on top.
/// Each object has a name, optional active/layer/tag, position, rotation (Euler degrees), scale,
/// components and children. A component is <c>{"type": "Full.Name", "enabled": true, member: value, ...}</c>.
/// Values: numbers, booleans, texts, enum names, arrays for vectors and colours and collections,
/// nested objects for plain records, <c>{"$ref": "Root/Child"}</c> for an object, transform or
/// component of the same tree, and <c>{"$asset": "address"}</c> for a content asset.
/// The result is a set of templates; scenes are copies of them.
/// </summary>
public sealed class ObjectTree
{
    private readonly List<SceneObject> roots = new();
    private readonly List<(object Target, SerializedMember Member, JsonElement Value, string[] Objects, string[] Members)> deferred = new();

    // What is being read, for the position of an error: object names from the root, member names from the component.
    private readonly List<string> objectScope = new();
    private readonly List<string> memberScope = new();

    private ObjectTree()
    {
    }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>The one root of a template file; a file with none or several is not a template.</summary>
    public SceneObject SingleRoot => roots.Count == 1
        ? roots[0]
        : throw new InvalidOperationException(roots.Count == 0 ? "the file holds no object" : "the file holds more than one root object");

    /// <summary>
    /// Reads a template or scene file. A file that cannot be read or built throws a
    /// <see cref="ContentFileException"/> naming the file, the position (line and byte for broken
    /// JSON, else the object and member being read) and the reason; a broken file that this one uses
    /// (a template, a picture) is reported as itself.
    /// </summary>
    public static ObjectTree ReadFile(string path)
    {
        var tree = new ObjectTree();
        return Located(path, tree, () =>
        {
            tree.ReadRoots(ParseRoot(File.ReadAllBytes(path)));
            return tree;
        });
    }

    public static ObjectTree Parse(string json, string sourceName = "(text)")
    {
        var tree = new ObjectTree();
        return Located(sourceName, tree, () =>
        {
            using JsonDocument doc = JsonDocument.Parse(json, DocumentOptions);
            tree.ReadRoots(doc.RootElement);
            return tree;
        });
    }

    /// <summary>Reads one object tree from UTF-8 JSON bytes (an asset read out of a bundle).</summary>
    public static ObjectTree Parse(byte[] utf8Json, string sourceName)
    {
        var tree = new ObjectTree();
        return Located(sourceName, tree, () =>
        {
            tree.ReadRoots(ParseRoot(utf8Json));
            return tree;
        });
    }

    /// <summary>Reads a plain record (an asset stored as JSON members).</summary>
    public static object ReadRecord(Type type, string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentFileException(path, "at the top", e.Message, e);
        }
        return ReadRecord(type, bytes, path);
    }

    /// <summary>Reads a plain record from UTF-8 JSON bytes.</summary>
    public static object ReadRecord(Type type, byte[] utf8Json, string sourceName)
    {
        var tree = new ObjectTree();
        return Located(sourceName, tree, () =>
        {
            JsonElement root = ParseRoot(utf8Json);
            object record = Activator.CreateInstance(type)!;
            tree.objectScope.Add(Path.GetFileNameWithoutExtension(sourceName));
            tree.FillMembers(record, root, skip: null);
            tree.ResolveDeferred();
            return record;
        });
    }

    private static T Located<T>(string path, ObjectTree tree, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (ContentFileException)
        {
            // Already located in the file it belongs to (a template or picture this file uses).
            throw;
        }
        catch (JsonException e) when (e.LineNumber is not null)
        {
            throw new ContentFileException(path, $"line {e.LineNumber + 1}, byte {(e.BytePositionInLine ?? 0) + 1}", JsonReason(e), e);
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or FormatException or KeyNotFoundException
            or ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException or OverflowException
            or InvalidCastException or IndexOutOfRangeException or JsonException)
        {
            throw new ContentFileException(path, tree.Position, e.Message, e);
        }
    }

    // System.Text.Json appends "Path: ... | LineNumber: ..." to its messages; the position is reported on its own.
    private static string JsonReason(JsonException e)
    {
        int cut = e.Message.IndexOf(" Path: ", StringComparison.Ordinal);
        cut = cut < 0 ? e.Message.IndexOf(" LineNumber: ", StringComparison.Ordinal) : cut;
        return cut < 0 ? e.Message : e.Message[..cut];
    }

    /// <summary>Where reading stands: the object and the member being read.</summary>
    private string Position
    {
        get
        {
            string at = objectScope.Count == 0 ? "at the top" : "object " + string.Join("/", objectScope);
            return memberScope.Count == 0 ? at : at + ", member " + string.Join(".", memberScope);
        }
    }

    private static JsonDocumentOptions DocumentOptions => new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The one value of a UTF-8 file, as <see cref="JsonDocument.Parse(ReadOnlyMemory{byte}, JsonDocumentOptions)"/>
    /// reads it (the same errors at the same places), in a document that holds no pooled memory and
    /// so needs no disposing: a disposed document loads the serializer's pipe library, which a run
    /// that only reads content files has no other use for.
    /// </summary>
    internal static JsonElement ParseRoot(ReadOnlySpan<byte> utf8Json)
    {
        var reader = new Utf8JsonReader(utf8Json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        JsonElement root = JsonElement.ParseValue(ref reader);
        // Nothing but blanks and comments may follow the value.
        reader.Read();
        return root;
    }

    private void ReadRoots(JsonElement root)
    {
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("objects", out JsonElement objects))
        {
            foreach (JsonElement o in objects.EnumerateArray())
            {
                roots.Add(ReadObject(o, null));
            }
        }
        else
        {
            roots.Add(ReadObject(root, null));
        }
        ResolveDeferred();
    }

    /// <summary>Copies the tree's objects into <paramref name="scene"/> and wakes them.</summary>
    public void InstantiateInto(Scene scene)
    {
        ObjectCloner.CloneAll(roots, scene, null);
    }

    private SceneObject ReadObject(JsonElement e, Transform? parent)
    {
        string? name = e.TryGetProperty("name", out JsonElement n) ? n.GetString() : null;
        objectScope.Add(name ?? "(unnamed)");
        SceneObject obj;
        if (e.TryGetProperty("template", out JsonElement template))
        {
            // An instance of another template: a copy of its tree, then this entry's own settings on top.
            SceneObject source = ContentAssets.LoadTemplate(template.GetString() ?? throw Error("empty template address"));
            obj = ObjectCloner.Clone(source, null, parent, false);
            if (name is not null)
            {
                obj.Name = name;
            }
        }
        else
        {
            obj = SceneObject.CreateTemplate(name ?? "Object");
            if (parent is not null)
            {
                obj.Transform.SetParent(parent, false);
            }
        }
        if (e.TryGetProperty("active", out JsonElement active))
        {
            obj.SetActiveSilently(active.GetBoolean());
        }
        if (e.TryGetProperty("layer", out JsonElement layer))
        {
            obj.Layer = layer.GetInt32();
        }
        if (e.TryGetProperty("tag", out JsonElement tag))
        {
            obj.Tag = tag.GetString() ?? "";
        }
        if (e.TryGetProperty("position", out JsonElement position))
        {
            obj.Transform.LocalPosition = ReadVector3(position);
        }
        if (e.TryGetProperty("rotation", out JsonElement rotation))
        {
            obj.Transform.LocalRotation = ReadRotation(rotation);
        }
        if (e.TryGetProperty("scale", out JsonElement scale))
        {
            obj.Transform.LocalScale = scale.ValueKind == JsonValueKind.Number ? new Vector3(scale.GetSingle()) : ReadVector3(scale);
        }
        if (e.TryGetProperty("components", out JsonElement components))
        {
            foreach (JsonElement c in components.EnumerateArray())
            {
                memberScope.Clear();
                string typeName = c.TryGetProperty("type", out JsonElement typeText)
                    ? typeText.GetString() ?? throw Error("component without a type")
                    : throw Error("component without a type");
                memberScope.Add(typeName[(typeName.LastIndexOf('.') + 1)..]);
                Type type;
                try
                {
                    type = TypeRegistry.Resolve(typeName);
                }
                catch (InvalidDataException unknown)
                {
                    throw Error(unknown.Message);
                }
                if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
                {
                    throw Error($"{typeName} is not a component type");
                }
                var component = (Component)Activator.CreateInstance(type)!;
                obj.AttachSilently(component);
                if (c.TryGetProperty("enabled", out JsonElement enabled))
                {
                    component.Enabled = enabled.GetBoolean();
                }
                FillMembers(component, c, skip: static name => name is "type" or "enabled");
                memberScope.Clear();
            }
        }
        if (e.TryGetProperty("children", out JsonElement children))
        {
            foreach (JsonElement child in children.EnumerateArray())
            {
                ReadObject(child, obj.Transform);
            }
        }
        objectScope.RemoveAt(objectScope.Count - 1);
        return obj;
    }

    private void FillMembers(object target, JsonElement e, Func<string, bool>? skip)
    {
        Type type = target.GetType();
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (skip is not null && skip(p.Name))
            {
                continue;
            }
            memberScope.Add(p.Name);
            SerializedMember member = SerializedMember.Find(type, p.Name)
                ?? throw Error($"{type.Name} has no authored member named {p.Name}");
            if (ContainsReference(p.Value))
            {
                // Objects may point at objects defined later in the file: fill these once all exist.
                deferred.Add((target, member, p.Value.Clone(), objectScope.ToArray(), memberScope.ToArray()));
            }
            else
            {
                member.Set(target, ReadValue(member.MemberType, p.Value));
            }
            memberScope.RemoveAt(memberScope.Count - 1);
        }
    }

    private void ResolveDeferred()
    {
        // A reference can sit inside a nested record; those records are filled here too.
        for (int i = 0; i < deferred.Count; i++)
        {
            var (target, member, value, objects, members) = deferred[i];
            objectScope.Clear();
            objectScope.AddRange(objects);
            memberScope.Clear();
            memberScope.AddRange(members);
            member.Set(target, ReadValue(member.MemberType, value));
        }
        deferred.Clear();
    }

    private static bool ContainsReference(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("$ref", out _))
            {
                return true;
            }
            foreach (JsonProperty p in e.EnumerateObject())
            {
                if (ContainsReference(p.Value))
                {
                    return true;
                }
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement item in e.EnumerateArray())
            {
                if (ContainsReference(item))
                {
                    return true;
                }
            }
        }
        return false;
    }

    private object? ReadValue(Type type, JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        Type? nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
        {
            type = nullable;
        }
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("$ref", out JsonElement reference))
        {
            return ResolveReference(type, reference.GetString() ?? "", e);
        }
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("$asset", out JsonElement asset))
        {
            return ContentAssets.Load(type, asset.GetString() ?? throw Error("empty asset address"));
        }
        if (type == typeof(string))
        {
            return e.GetString();
        }
        if (type == typeof(bool))
        {
            return e.GetBoolean();
        }
        if (type.IsEnum)
        {
            return e.ValueKind == JsonValueKind.String
                ? Enum.Parse(type, e.GetString()!, ignoreCase: false)
                : Enum.ToObject(type, e.GetInt64());
        }
        if (type.IsPrimitive || type == typeof(decimal))
        {
            return Convert.ChangeType(e.GetDouble(), type, CultureInfo.InvariantCulture);
        }
        if (type == typeof(Vector2))
        {
            float[] v = Floats(e, 2);
            return new Vector2(v[0], v[1]);
        }
        if (type == typeof(Vector3))
        {
            return ReadVector3(e);
        }
        if (type == typeof(Vector4))
        {
            float[] v = Floats(e, 4);
            return new Vector4(v[0], v[1], v[2], v[3]);
        }
        if (type == typeof(Quaternion))
        {
            return ReadRotation(e);
        }
        if (type.IsArray)
        {
            Type element = type.GetElementType()!;
            Array array = Array.CreateInstance(element, e.GetArrayLength());
            int i = 0;
            foreach (JsonElement item in e.EnumerateArray())
            {
                array.SetValue(ReadValue(element, item), i++);
            }
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            Type element = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (JsonElement item in e.EnumerateArray())
            {
                list.Add(ReadValue(element, item));
            }
            return list;
        }
        if (IsColourLike(type) && e.ValueKind == JsonValueKind.Array)
        {
            return ColourFromArray(type, e);
        }
        if (e.ValueKind == JsonValueKind.String && IsColourLike(type))
        {
            return ColourFromHex(type, e.GetString()!);
        }
        if (e.ValueKind == JsonValueKind.Object)
        {
            object record = Activator.CreateInstance(type) ?? throw Error($"cannot create {type.Name}");
            FillMembers(record, e, skip: null);
            return record;
        }
        throw Error($"cannot read a {type.Name} from {e.ValueKind}");
    }

    private object ResolveReference(Type type, string path, JsonElement e)
    {
        SceneObject target = FindByPath(path) ?? throw Error($"reference to a missing object: {path}");
        if (type == typeof(SceneObject))
        {
            return target;
        }
        if (type == typeof(Transform))
        {
            return target.Transform;
        }
        Type wanted = type;
        if (e.TryGetProperty("$component", out JsonElement componentName))
        {
            wanted = TypeRegistry.Resolve(componentName.GetString()!);
        }
        return target.GetComponent(wanted) ?? throw Error($"{path} has no {wanted.Name} component");
    }

    private SceneObject? FindByPath(string path)
    {
        string[] parts = path.Split('/', 2);
        foreach (SceneObject root in roots)
        {
            if (root.Name != parts[0])
            {
                continue;
            }
            return parts.Length == 1 ? root : root.Find(parts[1]);
        }
        return null;
    }

    private static bool IsColourLike(Type type) =>
        type.IsValueType && type.Name is "Color" or "Color32" && SerializedMember.Of(type).Length == 4;

    private static object ColourFromArray(Type type, JsonElement e)
    {
        SerializedMember[] members = SerializedMember.Of(type);
        object boxed = Activator.CreateInstance(type)!;
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            if (i >= 4)
            {
                break;
            }
            SerializedMember m = members[i++];
            m.Set(boxed, Convert.ChangeType(item.GetDouble(), m.MemberType, CultureInfo.InvariantCulture));
        }
        if (i == 3)
        {
            SerializedMember alpha = members[3];
            alpha.Set(boxed, Convert.ChangeType(alpha.MemberType == typeof(byte) ? 255 : 1, alpha.MemberType, CultureInfo.InvariantCulture));
        }
        return boxed;
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    private static object ColourFromHex(Type type, string text)
    {
        string hex = text.TrimStart('#');
        if (hex.Length is not (6 or 8))
        {
            throw new InvalidDataException($"colour must be #RRGGBB or #RRGGBBAA: {text}");
        }
        byte[] bytes = Convert.FromHexString(hex.Length == 6 ? hex + "FF" : hex);
        SerializedMember[] members = SerializedMember.Of(type);
        object boxed = Activator.CreateInstance(type)!;
        for (int i = 0; i < 4; i++)
        {
            SerializedMember m = members[i];
            object value = m.MemberType == typeof(byte) ? bytes[i] : (object)(bytes[i] / 255f);
            m.Set(boxed, Convert.ChangeType(value, m.MemberType, CultureInfo.InvariantCulture));
        }
        return boxed;
    }

    private static float[] Floats(JsonElement e, int count)
    {
        var result = new float[count];
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            if (i == count)
            {
                break;
            }
            result[i++] = item.GetSingle();
        }
        return result;
    }

    private static Vector3 ReadVector3(JsonElement e)
    {
        float[] v = Floats(e, 3);
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>Three numbers are Euler degrees; four are a quaternion (x, y, z, w).</summary>
    private static Quaternion ReadRotation(JsonElement e)
    {
        int length = e.GetArrayLength();
        float[] v = Floats(e, 4);
        return length == 4 ? Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3])) : MathX.Euler(v[0], v[1], v[2]);
    }

    private static InvalidDataException Error(string message) => new(message);
}
