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
    private readonly List<(object Target, SerializedMember Member, JsonElement Value)> deferred = new();
    private readonly string source;

    private ObjectTree(string source)
    {
        this.source = source;
    }

    public IReadOnlyList<SceneObject> Roots => roots;

    public static ObjectTree ReadFile(string path)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path), DocumentOptions);
            return Read(doc.RootElement, path);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    public static ObjectTree Parse(string json, string sourceName = "(text)")
    {
        using JsonDocument doc = JsonDocument.Parse(json, DocumentOptions);
        return Read(doc.RootElement, sourceName);
    }

    /// <summary>Reads a plain record (an asset stored as JSON members).</summary>
    public static object ReadRecord(Type type, string path)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path), DocumentOptions);
        var tree = new ObjectTree(path);
        object record = Activator.CreateInstance(type)!;
        tree.FillMembers(record, doc.RootElement, skip: null);
        tree.ResolveDeferred();
        return record;
    }

    private static JsonDocumentOptions DocumentOptions => new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static ObjectTree Read(JsonElement root, string source)
    {
        var tree = new ObjectTree(source);
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("objects", out JsonElement objects))
        {
            foreach (JsonElement o in objects.EnumerateArray())
            {
                tree.roots.Add(tree.ReadObject(o, null));
            }
        }
        else
        {
            tree.roots.Add(tree.ReadObject(root, null));
        }
        tree.ResolveDeferred();
        return tree;
    }

    /// <summary>Copies the tree's objects into <paramref name="scene"/> and wakes them.</summary>
    public void InstantiateInto(Scene scene)
    {
        ObjectCloner.CloneAll(roots, scene, null);
    }

    private SceneObject ReadObject(JsonElement e, Transform? parent)
    {
        string? name = e.TryGetProperty("name", out JsonElement n) ? n.GetString() : null;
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
                string typeName = c.GetProperty("type").GetString() ?? throw Error("component without a type");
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
            }
        }
        if (e.TryGetProperty("children", out JsonElement children))
        {
            foreach (JsonElement child in children.EnumerateArray())
            {
                ReadObject(child, obj.Transform);
            }
        }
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
            SerializedMember member = SerializedMember.Find(type, p.Name)
                ?? throw Error($"{type.Name} has no authored member named {p.Name}");
            if (ContainsReference(p.Value))
            {
                // Objects may point at objects defined later in the file: fill these once all exist.
                deferred.Add((target, member, p.Value.Clone()));
                continue;
            }
            member.Set(target, ReadValue(member.MemberType, p.Value));
        }
    }

    private void ResolveDeferred()
    {
        // A reference can sit inside a nested record; those records are filled here too.
        for (int i = 0; i < deferred.Count; i++)
        {
            var (target, member, value) = deferred[i];
            member.Set(target, ReadValue(member.MemberType, value));
        }
        deferred.Clear();
    }

    private static bool ContainsReference(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.TryGetProperty("$ref", out _) || e.EnumerateObject().Any(p => ContainsReference(p.Value)),
        JsonValueKind.Array => e.EnumerateArray().Any(ContainsReference),
        _ => false,
    };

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

    private InvalidDataException Error(string message) => new($"{source}: {message}");
}
