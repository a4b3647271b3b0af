using System.Globalization;

/// <summary>One content version: every bundle by name with the hash and size of its file.</summary>
public class BundleVersionConfig
{
    public string? md5;
    public uint size;
    public uint origin_size;
    public uint compress;
    public string? build_time;
    public string? platform;
    public string? compile_type;
    public int version;
    public int min_app_version;
    public int count;

    /// <summary>When true, bundle names are the MD5 texts of their logical names.</summary>
    public bool bundle_name_encoded = true;

    public Dictionary<string, BundleInfo> bundles = new();

    /// <summary>The same content: same version and same md5.</summary>
    public override bool Equals(object? obj) => obj is BundleVersionConfig other && other.version == version && other.md5 == md5;

    public override int GetHashCode() => HashCode.Combine(version, md5);

    /// <summary>Stamps the build time as local time in the pattern "u".</summary>
    public void setTime() => build_time = DateTime.Now.ToString("u", CultureInfo.InvariantCulture);
}
