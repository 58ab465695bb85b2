/*
 * Converts between JSON text and game-object trees, with one Reader or Writer per call holding the
 * ids of that document. Reading takes two passes: ReadObject builds the objects and components,
 * notes their ids and queues their field entries, then ReadFields fills them through ReadValue and
 * ReadReference, which may call back for nested values. Writing likewise numbers the whole forest
 * with AssignIds before WriteObject emits anything, so references can point forwards in both
 * directions. Both sides take their fields from SerializedFields, which keeps the keys in step.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Template documents: our JSON form of game-object trees.
/// <code>
/// {
///   "objects": [                          // the roots; a document may also be one object
///     {
///       "name": "Canvas", "active": true,  // "active" defaults to true
///       "tag": "Untagged", "layer": 0,     // optional
///       "id": 1,                           // optional: the target of references
///       "components": [
///         { "type": "RectTransform", "fields": { "sizeDelta": [200, 50] } },
///         { "type": "Image", "id": 2, "fields": { "color": [1, 0, 0, 1] } },
///         { "type": "My.Namespace.Widget", "fields": { "target": { "ref": 2 }, "icon": { "asset": "coin" } } }
///       ],
///       "children": [ ... ]
///     }
///   ]
/// }
/// </code>
/// A "Transform" or "RectTransform" entry sets the object's own transform. Component types are
/// found through <see cref="ComponentRegistry"/>. Field keys are those of
/// <see cref="SerializeFieldAttribute"/> (or the public field's name). Values: numbers, strings,
/// bools, enums by name or number, vectors, quaternions and rectangles as arrays of numbers,
/// colours as [r, g, b, a] or "#RRGGBB[AA]", arrays and lists as arrays, [Serializable] classes as
/// objects, {"ref": id} for an object or component of the same document (a game-object id given
/// to a component field means that object's component of the field's type), {"asset": "name"} for a pack's or a
/// built-in resource, and null.
/// </summary>
public static class Template
{
    /// <summary>Reads a document into trees outside the scene; null (and an error logged) when it is not valid.</summary>
    public static IReadOnlyList<GameObject>? Read(string json, string documentName = "template") => Read(json, documentName, null);

    /// <summary>
    /// As <see cref="Read(string, string)"/>; {"asset": name} references ask <paramref name="assets"/>
    /// first (a pack resolves its own assets), then built-in resources, then the open packs.
    /// </summary>
    public static IReadOnlyList<GameObject>? Read(string json, string documentName, Func<string, Type, Object?>? assets)
    {
        // JsonElement getters throw InvalidOperationException when a value has the wrong kind and
        // FormatException when a number does not fit, so a malformed structure ends here. Other
        // exception types pass through to the caller.
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The reader queues JsonElement values, which are views into doc, so all its work must
            // finish before doc is disposed on return.
            return new Reader(documentName, assets).ReadDocument(doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            Debug.LogError($"Template '{documentName}' is not valid: {e.Message}");
            return null;
        }
    }

    /// <summary>Writes trees as a document that <see cref="Read"/> turns back into equal trees.</summary>
    public static string Write(params GameObject[] roots)
    {
        var writer = new Writer();
        return writer.WriteDocument(roots);
    }

    /// <summary>
    /// Serves a single document: the ids and the queue are filled as it goes and are not cleared.
    /// </summary>
    sealed class Reader(string documentName, Func<string, Type, Object?>? assets)
    {
        /// <summary>
        /// Holds game objects and components under one numbering. An id used twice refers to the
        /// entry read last.
        /// </summary>
        readonly Dictionary<long, Object> _ids = new();
        // A transform entry names its object: adding a graphic later may swap the transform for a rectangle one.
        readonly List<(Component? Component, GameObject Owner, JsonElement Fields)> _pending = new();

        public List<GameObject> ReadDocument(JsonElement root)
        {
            var roots = new List<GameObject>();
            // The presence of "objects" decides the form: with it the root is only a container,
            // without it the root is itself the one object.
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("objects", out var objects))
            {
                foreach (var o in objects.EnumerateArray()) roots.Add(ReadObject(o, null));
            }
            else if (root.ValueKind == JsonValueKind.Object) roots.Add(ReadObject(root, null));
            else throw new FormatException("a document is an object with \"objects\", or one object");
            // Runs after every root is built, so a "ref" can name an object that comes later in
            // the document or under another root.
            foreach (var (component, owner, fields) in _pending)
            {
                // A null component marks a transform entry, whose transform is looked up only now.
                var target = component ?? owner.m_Transform;
                ReadFields(target, fields, target.GetType().Name);
            }
            return roots;
        }

        GameObject ReadObject(JsonElement e, Transform? parent)
        {
            if (e.ValueKind != JsonValueKind.Object) throw new FormatException("an object entry must be a JSON object");
            var name = e.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
            var rect = false;
            // The kind of transform is chosen in the constructor call below, so the component list
            // is scanned for a RectTransform entry first. When the property is missing, comps
            // stays a default element of kind Undefined, which the array test further down relies
            // on.
            if (e.TryGetProperty("components", out var comps))
                foreach (var c in comps.EnumerateArray())
                    if (c.TryGetProperty("type", out var t) && t.GetString() == nameof(RectTransform)) rect = true;
            var go = new GameObject(name, inScene: false, rect: rect);
            if (e.TryGetProperty("active", out var active)) go.m_ActiveSelf = active.GetBoolean();
            if (e.TryGetProperty("tag", out var tag)) go.tag = tag.GetString() ?? "";
            if (e.TryGetProperty("layer", out var layer)) go.layer = layer.GetInt32();
            if (e.TryGetProperty("id", out var id)) _ids[id.GetInt64()] = go;
            if (parent is not null)
            {
                // Both ends of the link are set by hand; the parent's child list and the child's
                // parent field must agree.
                go.m_Transform.m_Parent = parent;
                parent.m_Children.Add(go.m_Transform);
            }
            if (comps.ValueKind == JsonValueKind.Array)
            {
                foreach (var c in comps.EnumerateArray())
                {
                    var typeName = c.TryGetProperty("type", out var t) ? t.GetString() ?? "" : "";
                    Component? component;
                    // No component is added for a transform entry, since the object already has
                    // its transform from the constructor.
                    if (typeName is nameof(Transform) or nameof(RectTransform)) component = null;
                    else
                    {
                        var type = ComponentRegistry.Find(typeName);
                        if (type is null)
                        {
                            Debug.LogError($"Template '{documentName}': unknown component type '{typeName}' on '{name}'");
                            // Skips the entry's id and fields as well. A later "ref" to that id
                            // then fails for its own field only, and the rest of the document
                            // still loads.
                            continue;
                        }
                        component = go.AddComponent(type);
                    }
                    // A transform entry files its id under the game object, and Adapt finds the
                    // current transform from there when a field asks for one.
                    if (c.TryGetProperty("id", out var cid)) _ids[cid.GetInt64()] = (Object?)component ?? go;
                    if (c.TryGetProperty("fields", out var fields)) _pending.Add((component, go, fields));
                }
            }
            if (e.TryGetProperty("children", out var children))
                foreach (var child in children.EnumerateArray()) ReadObject(child, go.m_Transform);
            go.m_ActiveInHierarchy = go.m_ActiveSelf && (parent is null || parent.m_GameObject.m_ActiveInHierarchy);
            return go;
        }

        void ReadFields(object target, JsonElement fields, string owner)
        {
            // For a component's own fields this exception rejects the whole document; for a nested
            // class it is caught one level up and costs only the field that holds it.
            if (fields.ValueKind != JsonValueKind.Object) throw new FormatException($"the fields of {owner} must be a JSON object");
            var saved = SerializedFields.Of(target.GetType());
            // Driven by the document rather than by the saved list, so fields it leaves out keep
            // the values their constructor gave them.
            foreach (var p in fields.EnumerateObject())
            {
                var f = Array.Find(saved, s => s.Key == p.Name);
                if (f is null)
                {
                    Debug.LogWarning($"Template '{documentName}': {owner} has no saved field '{p.Name}'");
                    continue;
                }
                // Each field is guarded alone: a bad value is logged, the field keeps what it had,
                // and the loop moves on to the next one.
                try
                {
                    f.Field.SetValue(target, ReadValue(p.Value, f.Field.FieldType));
                }
                catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException or ArgumentException or KeyNotFoundException)
                {
                    Debug.LogError($"Template '{documentName}': bad value for {owner}.{p.Name}: {ex.Message}");
                }
            }
        }

        object? ReadValue(JsonElement v, Type type)
        {
            // A null for a value type becomes its default, so a float reads as 0. That is also how
            // a non-finite float field comes back, as WriteFloat stores it as null.
            if (v.ValueKind == JsonValueKind.Null) return type.IsValueType ? Activator.CreateInstance(type) : null;
            if (typeof(Object).IsAssignableFrom(type)) return ReadReference(v, type);
            if (type == typeof(string)) return v.GetString();
            if (type == typeof(bool)) return v.GetBoolean();
            // Enum.Parse also takes comma-separated names and digits in a string, the two other
            // forms that ToString in WriteValue can produce, such as "A, B" for flags.
            if (type.IsEnum)
                return v.ValueKind == JsonValueKind.String
                    ? Enum.Parse(type, v.GetString()!, ignoreCase: true)
                    : Enum.ToObject(type, v.GetInt64());
            if (type == typeof(int)) return v.GetInt32();
            if (type == typeof(float)) return v.GetSingle();
            if (type == typeof(double)) return v.GetDouble();
            if (type == typeof(long)) return v.GetInt64();
            if (type == typeof(uint)) return v.GetUInt32();
            if (type == typeof(ulong)) return v.GetUInt64();
            if (type == typeof(short)) return v.GetInt16();
            if (type == typeof(ushort)) return v.GetUInt16();
            if (type == typeof(byte)) return v.GetByte();
            if (type == typeof(sbyte)) return v.GetSByte();
            if (type == typeof(decimal)) return v.GetDecimal();
            if (type == typeof(char)) return v.GetString() is { Length: 1 } s ? s[0] : throw new FormatException("a char is a one-letter string");
            // Only Color accepts the hex form; a Color32 has to be an array of four numbers.
            if (type == typeof(Color) && v.ValueKind == JsonValueKind.String) return ParseHexColor(v.GetString()!);
            if (type == typeof(Vector2)) { var a = Floats(v, 2); return new Vector2(a[0], a[1]); }
            if (type == typeof(Vector3)) { var a = Floats(v, 3); return new Vector3(a[0], a[1], a[2]); }
            if (type == typeof(Vector4)) { var a = Floats(v, 4); return new Vector4(a[0], a[1], a[2], a[3]); }
            if (type == typeof(Quaternion)) { var a = Floats(v, 4); return new Quaternion(a[0], a[1], a[2], a[3]); }
            if (type == typeof(Color)) { var a = Floats(v, 4); return new Color(a[0], a[1], a[2], a[3]); }
            if (type == typeof(Rect)) { var a = Floats(v, 4); return new Rect(a[0], a[1], a[2], a[3]); }
            // Fractions are cut off, so 12.7 gives 12, while 256 raises OverflowException, which
            // ReadFields reports as a bad value, instead of wrapping round to 0.
            if (type == typeof(Color32)) { var a = Floats(v, 4); return new Color32(checked((byte)a[0]), checked((byte)a[1]), checked((byte)a[2]), checked((byte)a[3])); }
            if (type.IsArray)
            {
                var element = type.GetElementType()!;
                var items = v.EnumerateArray().ToArray();
                var array = Array.CreateInstance(element, items.Length);
                // Elements are converted by the element type through the same method, so one bad
                // element throws and the whole array is refused.
                for (var i = 0; i < items.Length; i++) array.SetValue(ReadValue(items[i], element), i);
                return array;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var element = type.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var item in v.EnumerateArray()) list.Add(ReadValue(item, element));
                return list;
            }
            // The document names no type for nested values, so the declared field type is created.
            // A struct is filled inside its box, and the caller's SetValue copies it out.
            var composite = Activator.CreateInstance(type, nonPublic: true)!;
            ReadFields(composite, v, type.Name);
            return composite;
        }

        Object? ReadReference(JsonElement v, Type type)
        {
            if (v.ValueKind != JsonValueKind.Object) throw new FormatException("a reference is {\"ref\": id} or {\"asset\": name}");
            if (v.TryGetProperty("ref", out var r))
            {
                // Ids are complete by now, so a miss is a real error. It throws, which leaves the
                // field at its earlier value.
                if (!_ids.TryGetValue(r.GetInt64(), out var target)) throw new FormatException($"no object or component has id {r.GetInt64()}");
                return Adapt(target, type) ?? throw new FormatException($"id {r.GetInt64()} is not a {type.Name}");
            }
            if (v.TryGetProperty("asset", out var a))
            {
                var name = a.GetString() ?? "";
                // Each source is asked only when the one before it returned null.
                var asset = assets?.Invoke(name, type) ?? Resources.Load(name, type) ?? AssetBundle.FindLoadedAsset(name, type);
                // Unlike an unknown id, a missing asset is only a warning, and the field is set to
                // null.
                if (asset is null) Debug.LogWarning($"Template '{documentName}': asset '{name}' ({type.Name}) not found");
                return asset;
            }
            throw new FormatException("a reference is {\"ref\": id} or {\"asset\": name}");
        }

        /// <summary>
        /// Fits a target to the field type by way of its game object. With id 1 on an object that
        /// has an Image, a GameObject field gets the object and an Image field gets that component;
        /// the id of a sibling component leads to the same results. Null means nothing fits, which
        /// ReadReference turns into an error.
        /// </summary>
        static Object? Adapt(Object target, Type type)
        {
            if (type.IsInstanceOfType(target)) return target;
            var go = target as GameObject ?? (target as Component)?.gameObject;
            if (go is null) return null;
            if (type == typeof(GameObject)) return go;
            return typeof(Component).IsAssignableFrom(type) ? go.GetComponent(type) : null;
        }

        static float[] Floats(JsonElement v, int count)
        {
            // The length must match exactly: [1, 2] for a Vector3 is refused rather than padded
            // with a zero.
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) throw new FormatException($"expected an array of {count} numbers");
            var result = new float[count];
            var i = 0;
            foreach (var item in v.EnumerateArray()) result[i++] = item.GetSingle();
            return result;
        }

        static Color ParseHexColor(string s)
        {
            // The leading # is optional, so "FF0000" and "#FF0000" reach the parser as the same
            // text.
            var hex = s.StartsWith('#') ? s[1..] : s;
            if (!Color32.TryParseHex(hex, out var c))
                throw new FormatException($"'{s}' is not a colour (#RRGGBB or #RRGGBBAA)");
            return c;
        }
    }

    sealed class Writer
    {
        /// <summary>
        /// Keyed by reference, so two objects that compare equal still get separate ids.
        /// </summary>
        readonly Dictionary<Object, int> _ids = new(ReferenceEqualityComparer.Instance);

        public string WriteDocument(GameObject[] roots)
        {
            // All roots are numbered before the first is written; otherwise a reference from the
            // first root into the second would find no id and be written as null.
            foreach (var r in roots) AssignIds(r);
            using var stream = new MemoryStream();
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                w.WriteStartObject();
                w.WriteStartArray("objects");
                foreach (var r in roots) WriteObject(w, r);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            return Encoding.UTF8.GetString(stream.ToArray());
        }

        void AssignIds(GameObject go)
        {
            // Count is read before the new entry goes in, so numbering starts at 1 without gaps.
            // An object with a transform and an Image takes 1, 2 and 3, and its first child takes
            // 4.
            _ids[go] = _ids.Count + 1;
            foreach (var c in go.m_Components)
                if (!c.m_Destroyed) _ids[c] = _ids.Count + 1;
            foreach (var child in go.m_Transform.m_Children) AssignIds(child.m_GameObject);
        }

        void WriteObject(Utf8JsonWriter w, GameObject go)
        {
            w.WriteStartObject();
            w.WriteString("name", go.name);
            w.WriteNumber("id", _ids[go]);
            // Writes the object's own flag, not its state in the hierarchy, so a child under an
            // inactive parent is not recorded as inactive itself.
            if (!go.activeSelf) w.WriteBoolean("active", false);
            if (go.tag != "Untagged") w.WriteString("tag", go.tag);
            if (go.layer != 0) w.WriteNumber("layer", go.layer);
            w.WriteStartArray("components");
            foreach (var c in go.m_Components)
            {
                // Must skip the same components as AssignIds, because the id lookup below throws
                // for one that was not numbered.
                if (c.m_Destroyed) continue;
                w.WriteStartObject();
                w.WriteString("type", ComponentRegistry.NameOf(c.GetType()));
                w.WriteNumber("id", _ids[c]);
                w.WritePropertyName("fields");
                WriteFields(w, c);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            if (go.m_Transform.m_Children.Count > 0)
            {
                w.WriteStartArray("children");
                foreach (var child in go.m_Transform.m_Children)
                    if (!child.m_Destroyed) WriteObject(w, child.m_GameObject);
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }

        void WriteFields(Utf8JsonWriter w, object target)
        {
            w.WriteStartObject();
            foreach (var f in SerializedFields.Of(target.GetType()))
            {
                w.WritePropertyName(f.Key);
                WriteValue(w, f.Field.GetValue(target));
            }
            w.WriteEndObject();
        }

        void WriteValue(Utf8JsonWriter w, object? value)
        {
            // Case order matters: engine objects and strings must be caught before IEnumerable, or
            // a string would be written as an array of its characters.
            switch (value)
            {
                case null: w.WriteNullValue(); break;
                case Object o:
                    // A destroyed object is still a non-null reference, so it is tested here and
                    // written as null.
                    if (!o) w.WriteNullValue();
                    else if (_ids.TryGetValue(o, out var id)) { w.WriteStartObject(); w.WriteNumber("ref", id); w.WriteEndObject(); }
                    else if (o is GameObject or Component) w.WriteNullValue(); // outside the document: not expressible
                    else { w.WriteStartObject(); w.WriteString("asset", o.name); w.WriteEndObject(); }
                    break;
                case string s: w.WriteStringValue(s); break;
                case bool b: w.WriteBooleanValue(b); break;
                case Enum e: w.WriteStringValue(e.ToString()); break;
                case float f: WriteFloat(w, f); break;
                case double d: w.WriteNumberValue(d); break;
                case decimal m: w.WriteNumberValue(m); break;
                case char ch: w.WriteStringValue(ch.ToString()); break;
                // A boxed short cannot be unboxed straight to long, hence the conversion. Unsigned
                // types have their own case below because a large ulong does not fit in a long.
                case int or long or short or sbyte: w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
                case uint or ulong or ushort or byte: w.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture)); break;
                case Vector2 v: Floats(w, v.x, v.y); break;
                case Vector3 v: Floats(w, v.x, v.y, v.z); break;
                case Vector4 v: Floats(w, v.x, v.y, v.z, v.w); break;
                case Quaternion q: Floats(w, q.x, q.y, q.z, q.w); break;
                case Color c: Floats(w, c.r, c.g, c.b, c.a); break;
                case Rect r: Floats(w, r.x, r.y, r.width, r.height); break;
                // The bytes widen to floats but keep their 0 to 255 scale, which is what the
                // reader casts back.
                case Color32 c: Floats(w, c.r, c.g, c.b, c.a); break;
                case IEnumerable items:
                    w.WriteStartArray();
                    foreach (var item in items) WriteValue(w, item);
                    w.WriteEndArray();
                    break;
                // What is left is a [Serializable] class or struct, written as a nested object by
                // the same field walk as a component.
                default: WriteFields(w, value); break;
            }
        }

        /// <summary>
        /// The order of values here must match the indices the Reader passes to each constructor,
        /// for example x, y, width, height for a Rect.
        /// </summary>
        static void Floats(Utf8JsonWriter w, params float[] values)
        {
            w.WriteStartArray();
            foreach (var f in values) WriteFloat(w, f);
            w.WriteEndArray();
        }

        static void WriteFloat(Utf8JsonWriter w, float f)
        {
            // JSON has no NaN or infinity, and the writer throws when given one.
            if (float.IsFinite(f)) w.WriteNumberValue(f);
            else w.WriteNullValue();
        }
    }
}
