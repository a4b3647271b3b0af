using System.Reflection;
using Engine;

public partial class MultiLangDelegate
{
    /// <summary>One bound argument: a fixed value, or a property or field of an engine object (or the object itself).</summary>
    [Serializable]
    public class Parameter
    {
        public Engine.Object? obj;
        public string? field;

        [SerializeField] object? mValue;

        [NonSerialized] public Type expectedType = typeof(string);
        [NonSerialized] public bool cached;
        [NonSerialized] public PropertyInfo? propInfo;
        [NonSerialized] public FieldInfo? fieldInfo;

        public Parameter()
        {
        }

        public Parameter(Engine.Object obj, string field)
        {
            this.obj = obj;
            this.field = field;
        }

        public Parameter(object? value)
        {
            mValue = value;
        }

        /// <summary>The fixed value if set, else the named member of obj (looked up once), else obj itself.</summary>
        public object? value
        {
            get
            {
                if (mValue != null) return mValue;
                if (!cached)
                {
                    cached = true;
                    fieldInfo = null;
                    propInfo = null;
                    if (obj is not null && !string.IsNullOrEmpty(this.field))
                    {
                        var type = obj.GetType();
                        propInfo = type.GetProperty(this.field);
                        if (propInfo == null) fieldInfo = type.GetField(this.field);
                    }
                }
                if (propInfo != null) return propInfo.GetValue(obj);
                if (fieldInfo != null) return fieldInfo.GetValue(obj);
                if (obj is not null) return obj;
                // no source: none for a value type (the call then reports it), a null of the expected type otherwise
                return null;
            }
            set => mValue = value;
        }

        public Type type
        {
            get
            {
                if (mValue != null) return mValue.GetType();
                if (obj is null) return typeof(string);
                return obj.GetType();
            }
        }
    }
}
