/*
 * Fills template fields from JSON by target type. Convert handles null, {"ref"} and {"asset"}
 * itself and hands anything else to a converter that Build chose for the type and the static
 * dictionary keeps. Converters for nullables, arrays, lists and nested objects call Convert again
 * for their inner values, so references and assets also work at depth. A value of the wrong shape
 * raises TemplateValueException, which abandons the whole value being converted, however deep the
 * fault lies.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using Engine.Objects;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Templates;

/// <summary>
/// Turns a JSON value of a template into a value for a field of a given type. A converter is built once per field
/// type. Vectors, colours and rectangles are arrays of numbers; {"ref": id} names an object of the same file (or
/// one of its components); {"asset": "path"} names a built-in resource; a byte array may be base64 text.
/// </summary>
static class TemplateValues
{
    /// <summary>
    /// The context arrives with each call instead of being captured, because the converter outlives
    /// the template that caused it to be built.
    /// </summary>
    delegate object? Converter(JToken token, TemplateContext context);

    /// <summary>
    /// Shared by all loads in the process. Threads that race on a new type may both run Build and
    /// one result is kept, so Build must stay free of side effects.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Converter> converters = new();

    public static object? Convert(JToken token, Type target, TemplateContext context)
    {
        // JSON null gives a plain value type its default instance, so an int becomes 0, while an
        // int? or a class becomes null.
        if (token.Type == JTokenType.Null)
            return target.IsValueType && Nullable.GetUnderlyingType(target) == null ? Activator.CreateInstance(target) : null;
        if (token is JObject o)
        {
            // These keys win over the target type, and "ref" wins over "asset". An object meant
            // for Nested therefore cannot use either as a field name.
            if (o.ContainsKey("ref")) return Reference(o, target, context);
            if (o.ContainsKey("asset")) return Asset(o, target, context);
        }
        return converters.GetOrAdd(target, Build)(token, context);
    }

    /// <summary>
    /// The first matching case wins, so order matters: bool is itself primitive and would otherwise
    /// reach Number, which refuses true and false, and byte[] would reach the general array case,
    /// which refuses base64 text.
    /// </summary>
    static Converter Build(Type target)
    {
        if (Nullable.GetUnderlyingType(target) is { } inner) return (t, c) => Convert(t, inner, c);
        // Numbers and booleans are accepted and turned into text, so 5 fills a string field as
        // "5"; arrays and objects are refused by Scalar.
        if (target == typeof(string)) return static (t, _) => t.Type is JTokenType.String ? (string)t! : Scalar(t).ToString();
        if (target == typeof(bool))
            return static (t, _) => t.Type == JTokenType.Boolean ? (bool)t : throw Mismatch(t, "true or false");
        if (target.IsEnum) return (t, _) => EnumValue(t, target);
        if (target.IsPrimitive || target == typeof(decimal)) return (t, _) => Number(t, target);
        if (target == typeof(Vector2)) return static (t, _) => { var f = Floats(t, 2); return new Vector2(f[0], f[1]); };
        if (target == typeof(Vector3)) return static (t, _) => { var f = Floats(t, 3); return new Vector3(f[0], f[1], f[2]); };
        if (target == typeof(Vector4)) return static (t, _) => { var f = Floats(t, 4); return new Vector4(f[0], f[1], f[2], f[3]); };
        if (target == typeof(Quaternion)) return static (t, _) => Rotation(t);
        if (target == typeof(Color)) return static (t, _) => ColorValue(t);
        if (target == typeof(Color32)) return static (t, _) => (Color32)ColorValue(t);
        if (target == typeof(Rect)) return static (t, _) => { var f = Floats(t, 4); return new Rect(f[0], f[1], f[2], f[3]); };
        if (target == typeof(Bounds))
            return static (t, _) =>
            {
                var f = Floats(t, 6);
                return new Bounds(new Vector3(f[0], f[1], f[2]), new Vector3(f[3], f[4], f[5]));
            };
        if (target == typeof(byte[])) return static (t, c) => Bytes(t, c);
        if (target.IsArray)
        {
            var element = target.GetElementType()!;
            return (t, c) =>
            {
                var items = Array(t);
                var result = System.Array.CreateInstance(element, items.Count);
                for (int i = 0; i < items.Count; i++) result.SetValue(Convert(items[i], element, c), i);
                return result;
            };
        }
        // Matches List<> exactly; other collection types fall through to the cases below. The item
        // count passed to the constructor is only the capacity, so the list still starts empty.
        if (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = target.GetGenericArguments()[0];
            return (t, c) =>
            {
                var items = Array(t);
                var list = (IList)Activator.CreateInstance(target, items.Count)!;
                foreach (var item in items) list.Add(Convert(item, element, c));
                return list;
            };
        }
        // Convert has already taken null, references and assets, so whatever JSON arrives here for
        // an engine object is an error.
        if (typeof(Object).IsAssignableFrom(target))
            return (t, _) => throw Mismatch(t, "{\"ref\": id} or {\"asset\": \"path\"}");
        // A struct can be created without a declared constructor, but a class needs a public
        // parameterless one for Nested to instantiate it.
        if (target.IsDefined(typeof(SerializableAttribute), false) && (target.IsValueType || target.GetConstructor(Type.EmptyTypes) != null))
            return (t, c) => Nested(t, target, c);
        // Remaining types are left to Json.NET, whose own exceptions are translated so that
        // callers meet the same type as for other bad values.
        return (t, _) =>
        {
            try
            {
                return t.ToObject(target);
            }
            catch (JsonException e)
            {
                throw new TemplateValueException($"cannot read {t} as {target.Name}: {e.Message}");
            }
        };
    }

    /// <summary>
    /// With "component" the named class is fetched and must fit the field; without it the field's
    /// type decides what is taken from the object. A missing component throws here, unlike a
    /// missing asset.
    /// </summary>
    static object? Reference(JObject o, Type target, TemplateContext context)
    {
        var go = context.Object(TemplateReader.IdOf(o["ref"]) ?? throw Mismatch(o, "an object id in \"ref\""));
        var componentName = o.Value<string>("component");
        if (componentName != null)
        {
            var type = componentName is "Transform" or "Engine.Transform"
                ? typeof(Transform)
                : ComponentTypes.Resolve(componentName) ?? throw new TemplateValueException($"no component class named '{componentName}'");
            var c = go.GetComponent(type) ?? throw new TemplateValueException($"object '{go.name}' has no {type.Name}");
            return target.IsInstanceOfType(c) ? c : throw new TemplateValueException($"a {type.Name} does not fit a field of type {target.Name}");
        }
        // True for GameObject itself and for its base types, so a field of type object receives
        // the game object and not one of its components.
        if (target.IsAssignableFrom(typeof(GameObject))) return go;
        if (typeof(Component).IsAssignableFrom(target) || target.IsInterface)
            return go.GetComponent(target) ?? throw new TemplateValueException($"object '{go.name}' has no {target.Name}");
        throw new TemplateValueException($"a reference cannot fill a field of type {target.Name}");
    }

    static object? Asset(JObject o, Type target, TemplateContext context)
    {
        var path = o.Value<string>("asset") ?? throw Mismatch(o, "a resource path in \"asset\"");
        if (!typeof(Object).IsAssignableFrom(target) && !target.IsInterface)
            throw new TemplateValueException($"an asset cannot fill a field of type {target.Name}");
        var type = typeof(Object).IsAssignableFrom(target) ? target : typeof(Object);
        // open bundles first, as hot-updated content overrides what the program shipped with
        var asset = Bundles.BundleRegistry.FindReferenced(path, type, context.Bundle) ?? Resources.Load(path, type);
        // A missing asset only logs a warning and leaves the field null, so the surrounding value
        // still loads.
        if (asset is null) Debug.LogWarning($"The asset '{path}' ({target.Name}) was not found in the open bundles nor among the built-in resources.");
        return asset;
    }

    static object Nested(JToken token, Type target, TemplateContext context)
    {
        if (token is not JObject o) throw Mismatch(token, "an object of " + target.Name);
        // Held as object so that a struct is boxed once and each Set works on that same box.
        // Fields the JSON leaves out keep what construction gave them.
        var result = Activator.CreateInstance(target)!;
        var members = SerializedMembers.For(target);
        foreach (var property in o.Properties())
        {
            var member = members.Find(property.Name) ??
                         throw new TemplateValueException($"{target.Name} has no field '{property.Name}'");
            member.Set(result, Convert(property.Value, member.Type, context));
        }
        return result;
    }

    /// <summary>A blob is base64 text, or an array of numbers like any other array.</summary>
    static byte[] Bytes(JToken t, TemplateContext context)
    {
        if (t.Type != JTokenType.String)
        {
            var items = Array(t);
            var bytes = new byte[items.Count];
            // Number returns a boxed byte, which the cast must unbox as exactly that type. An
            // element of 256 overflows and is reported.
            for (int i = 0; i < items.Count; i++) bytes[i] = (byte)Number(items[i], typeof(byte));
            return bytes;
        }
        try
        {
            return System.Convert.FromBase64String((string)t!);
        }
        catch (FormatException)
        {
            throw new TemplateValueException($"expected base64 text for a byte array, found {t.ToString(Formatting.None)}");
        }
    }

    static object EnumValue(JToken t, Type target)
    {
        switch (t.Type)
        {
            case JTokenType.Integer:
                // The number is not compared with the declared members, so combined flags pass, as
                // does a value without a name.
                return Enum.ToObject(target, (long)t);
            case JTokenType.String:
                try
                {
                    // Names are case-sensitive, and a comma-separated list such as "A, B" combines
                    // its members.
                    return Enum.Parse(target, (string)t!);
                }
                catch (ArgumentException)
                {
                    throw new TemplateValueException($"'{t}' is no value of {target.Name}");
                }
            default:
                throw Mismatch(t, "a name or number of " + target.Name);
        }
    }

    static object Number(JToken t, Type target)
    {
        if (t.Type is not (JTokenType.Integer or JTokenType.Float)) throw Mismatch(t, "a number");
        try
        {
            // ChangeType rounds fractions for integer targets, with halves going to the even
            // neighbour: 2.5 becomes 2 and 3.5 becomes 4. Quoted numbers never get this far.
            return System.Convert.ChangeType(((JValue)t).Value!, target, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw new TemplateValueException($"{t} does not fit a {target.Name}");
        }
    }

    static float[] Floats(JToken t, int count)
    {
        var items = Array(t);
        // The length must match exactly; a short array is refused, not padded with zeros.
        if (items.Count != count) throw Mismatch(t, $"an array of {count} numbers");
        var result = new float[count];
        for (int i = 0; i < count; i++) result[i] = (float)Number(items[i], typeof(float));
        return result;
    }

    static Quaternion Rotation(JToken t)
    {
        var items = Array(t);
        if (items.Count == 3)
        {
            var e = Floats(t, 3);
            return Quaternion.Euler(e[0], e[1], e[2]);
        }
        // Three numbers were Euler angles; any other count is read as four raw components, so
        // Floats rejects lengths such as 2 or 5. The components are not normalised here.
        var q = Floats(t, 4);
        return new Quaternion(q[0], q[1], q[2], q[3]);
    }

    /// <summary>[r, g, b] or [r, g, b, a] in 0..1, or "#RRGGBB" / "#RRGGBBAA".</summary>
    static Color ColorValue(JToken t)
    {
        if (t.Type == JTokenType.String)
        {
            var s = (string)t!;
            if (s.StartsWith('#') && (s.Length == 7 || s.Length == 9) &&
                uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgba))
            {
                // Six digits gain an opaque alpha byte so both forms share one layout: "#FF8000"
                // becomes 0xFF8000FF, giving 255, 128, 0, 255.
                if (s.Length == 7) rgba = (rgba << 8) | 0xff;
                return new Color32((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
            }
            throw Mismatch(t, "a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        }
        var items = Array(t);
        // A wrong count asks Floats for 4, which makes it throw the mismatch. Numbers outside 0..1
        // are passed on unclamped.
        var f = Floats(t, items.Count is 3 or 4 ? items.Count : 4);
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    /// <summary>
    /// This name hides System.Array inside the class, as Convert hides System.Convert, which is why
    /// both are written in full above.
    /// </summary>
    static JArray Array(JToken t) => t as JArray ?? throw Mismatch(t, "an array");

    static JValue Scalar(JToken t) => t as JValue ?? throw Mismatch(t, "a text");

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw after ?? or in a
    /// conditional and the compiler sees the path end.
    /// </summary>
    static TemplateValueException Mismatch(JToken t, string expected) =>
        new($"expected {expected}, found {t.ToString(Formatting.None)}");
}
