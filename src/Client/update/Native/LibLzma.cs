using System.Runtime.InteropServices;

/// <summary>The system's liblzma (xz-utils), as far as the LZMA-alone layout needs it.</summary>
static unsafe partial class LibLzma
{
    const string Library = "liblzma.so.5";

    public const int LZMA_OK = 0;
    public const int LZMA_STREAM_END = 1;
    public const int LZMA_BUF_ERROR = 10;

    public const int LZMA_RUN = 0;
    public const int LZMA_FINISH = 3;

    /// <summary>The encoder's default settings, those of "xz --format=lzma".</summary>
    public const uint LZMA_PRESET_DEFAULT = 6;

    /// <summary>lzma_stream of lzma/base.h; all zero is LZMA_STREAM_INIT.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct lzma_stream
    {
        public byte* next_in;
        public nuint avail_in;
        public ulong total_in;
        public byte* next_out;
        public nuint avail_out;
        public ulong total_out;
        public nint allocator;
        public nint @internal;
        public nint reserved_ptr1;
        public nint reserved_ptr2;
        public nint reserved_ptr3;
        public nint reserved_ptr4;
        public ulong seek_pos;
        public ulong reserved_int2;
        public nuint reserved_int3;
        public nuint reserved_int4;
        public int reserved_enum1;
        public int reserved_enum2;
    }

    /// <summary>lzma_options_lzma of lzma/lzma12.h; filled by lzma_lzma_preset.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct lzma_options_lzma
    {
        public uint dict_size;
        public byte* preset_dict;
        public uint preset_dict_size;
        public uint lc;
        public uint lp;
        public uint pb;
        public int mode;
        public uint nice_len;
        public int mf;
        public uint depth;
        public uint ext_flags;
        public uint ext_size_low;
        public uint ext_size_high;
        public uint reserved_int4;
        public uint reserved_int5;
        public uint reserved_int6;
        public uint reserved_int7;
        public uint reserved_int8;
        public int reserved_enum1;
        public int reserved_enum2;
        public int reserved_enum3;
        public int reserved_enum4;
        public nint reserved_ptr1;
        public nint reserved_ptr2;
    }

    /// <summary>The LZMA1 filter whose options also carry the uncompressed size and the end-marker flags.</summary>
    public const ulong LZMA_FILTER_LZMA1EXT = 0x4000000000000002;

    /// <summary>The id that ends a filter chain.</summary>
    public const ulong LZMA_VLI_UNKNOWN = ulong.MaxValue;

    /// <summary>lzma_filter of lzma/filter.h.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct lzma_filter
    {
        public ulong id;
        public void* options;
    }

    /// <summary>
    /// Initializes a raw encoder (no header) of a filter chain; with LZMA1EXT and a known size in ext_size_low and
    /// ext_size_high it writes no end marker.
    /// </summary>
    [LibraryImport(Library)]
    public static partial int lzma_raw_encoder(lzma_stream* strm, lzma_filter* filters);

    /// <summary>Initializes a decoder of the LZMA-alone layout, header included.</summary>
    [LibraryImport(Library)]
    public static partial int lzma_alone_decoder(lzma_stream* strm, ulong memlimit);

    /// <summary>Initializes an encoder of the LZMA-alone layout; it writes an unknown length and an end marker.</summary>
    [LibraryImport(Library)]
    public static partial int lzma_alone_encoder(lzma_stream* strm, lzma_options_lzma* options);

    /// <summary>Fills the options of a preset level; a nonzero result means the preset is not supported.</summary>
    [LibraryImport(Library)]
    public static partial byte lzma_lzma_preset(lzma_options_lzma* options, uint preset);

    /// <summary>Encodes or decodes what fits from next_in to next_out.</summary>
    [LibraryImport(Library)]
    public static partial int lzma_code(lzma_stream* strm, int action);

    /// <summary>Frees the coder's memory.</summary>
    [LibraryImport(Library)]
    public static partial void lzma_end(lzma_stream* strm);
}
