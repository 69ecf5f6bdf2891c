using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

/// <summary>Copies between raw native addresses and byte arrays. Addresses and lengths are the caller's to get right.</summary>
public static unsafe class PtrOpration
{
    public static byte[] IntptrToBytes(IntPtr intPtr, int bufferLength)
    {
        // A zero address would end the process outright; it is the one bad address that can be told.
        ArgumentNullException.ThrowIfNull((void*)intPtr, nameof(intPtr));
        var bytes = new byte[bufferLength];
        new ReadOnlySpan<byte>((void*)intPtr, bufferLength).CopyTo(bytes);
        return bytes;
    }

    /// <summary>Writes the bytes and a terminating zero; the destination must hold length + 1 bytes.</summary>
    public static void WriteBytesToPtr(IntPtr intPtr, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull((void*)intPtr, nameof(intPtr));
        var destination = new Span<byte>((void*)intPtr, bytes.Length + 1);
        bytes.CopyTo(destination);
        destination[bytes.Length] = 0;
    }

    /// <summary>The address of the first element; not pinned, valid only while the array stays where it is.</summary>
    public static IntPtr BytesToIntptr(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return (IntPtr)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(bytes));
    }
}
