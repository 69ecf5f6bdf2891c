/*
 * Calls the JNI function table through unmanaged function pointers. A wrapper fetches its entry by
 * slot with Fn, casts it to the C signature and passes Handle as the first argument. No wrapper
 * looks for a pending Java exception, so callers must check after calls that can raise one. Object
 * results are local references, except those of NewGlobalRef, and they last until deleted or until
 * their frame is popped.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Tavrin.Engine.Interop.Jni;

/// <summary>One JNI argument slot, as the "...A" call variants take them.</summary>
[StructLayout(LayoutKind.Explicit, Size = 8)]
internal struct JValue
{
    [FieldOffset(0)]
    public byte Z;

    [FieldOffset(0)]
    public int I;

    [FieldOffset(0)]
    public long J;

    [FieldOffset(0)]
    public nint L;
}

/// <summary>
/// Three pointers in the order of the C struct. The strings they point to must stay allocated while
/// RegisterNatives runs.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct JniNativeMethod
{
    public byte* Name;
    public byte* Signature;
    public void* FnPtr;
}

/// <summary>
/// A thread's JNI environment. Valid only on the thread it belongs to; calls go through the function table
/// with the argument-array variants only (never C varargs).
/// </summary>
internal readonly unsafe struct JniEnv(nint handle)
{
    public readonly nint Handle = handle;

    /// <summary>
    /// The handle points to a pointer to the table, hence two dereferences. Slots count pointers,
    /// not bytes: on a 64-bit process slot 6 lies 48 bytes into the table.
    /// </summary>
    private void* Fn(int slot) => (*(void***)Handle)[slot];

    public int GetVersion() => ((delegate* unmanaged<nint, int>)Fn(JniSlots.GetVersion))(Handle);

    /// <summary>
    /// Gives a local reference, or 0 with a Java exception pending. The name uses slashes, and the
    /// buffers are pinned just for the call.
    /// </summary>
    public nint DefineClass(string name, nint loader, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* utf = Utf8(name))
        fixed (byte* buf = bytes)
        {
            return ((delegate* unmanaged<nint, byte*, nint, byte*, int, nint>)Fn(JniSlots.DefineClass))(
                Handle, utf, loader, buf, bytes.Length);
        }
    }

    /// <summary>
    /// Takes a name such as java/lang/String. A class that is not found gives 0 and leaves a Java
    /// exception pending, which must be cleared before most other JNI calls.
    /// </summary>
    public nint FindClass(string slashName)
    {
        fixed (byte* utf = Utf8(slashName))
        {
            return ((delegate* unmanaged<nint, byte*, nint>)Fn(JniSlots.FindClass))(Handle, utf);
        }
    }

    /// <summary>
    /// Turns a java.lang.reflect.Method into a method ID. An ID is no reference: it needs no
    /// deletion and holds as long as its class stays loaded.
    /// </summary>
    public nint FromReflectedMethod(nint method) =>
        ((delegate* unmanaged<nint, nint, nint>)Fn(JniSlots.FromReflectedMethod))(Handle, method);

    public nint FromReflectedField(nint field) =>
        ((delegate* unmanaged<nint, nint, nint>)Fn(JniSlots.FromReflectedField))(Handle, field);

    /// <summary>True when an object of <paramref name="from"/> can be cast to <paramref name="to"/>.</summary>
    public bool IsAssignableFrom(nint from, nint to) =>
        ((delegate* unmanaged<nint, nint, nint, byte>)Fn(JniSlots.IsAssignableFrom))(Handle, from, to) != 0;

    public int Throw(nint throwable) => ((delegate* unmanaged<nint, nint, int>)Fn(JniSlots.Throw))(Handle, throwable);

    public int ThrowNew(nint cls, string message)
    {
        fixed (byte* p = Utf8(message))
        {
            return ((delegate* unmanaged<nint, nint, byte*, int>)Fn(JniSlots.ThrowNew))(Handle, cls, p);
        }
    }

    /// <summary>
    /// Gives a new local reference to the pending throwable, or 0 when there is none. The exception
    /// stays pending until ExceptionClear.
    /// </summary>
    public nint ExceptionOccurred() => ((delegate* unmanaged<nint, nint>)Fn(JniSlots.ExceptionOccurred))(Handle);

    public void ExceptionClear() => ((delegate* unmanaged<nint, void>)Fn(JniSlots.ExceptionClear))(Handle);

    /// <summary>
    /// A JNI boolean is one byte, so it is read as a byte and compared with 0, as in the other
    /// boolean wrappers.
    /// </summary>
    public bool ExceptionCheck() => ((delegate* unmanaged<nint, byte>)Fn(JniSlots.ExceptionCheck))(Handle) != 0;

    /// <summary>
    /// Returns 0 on success. On failure no frame exists, so PopLocalFrame must not follow.
    /// </summary>
    public int PushLocalFrame(int capacity) =>
        ((delegate* unmanaged<nint, int, int>)Fn(JniSlots.PushLocalFrame))(Handle, capacity);

    /// <summary>
    /// Frees the local references made since the matching push. A non-zero result is handed to the
    /// outer frame as a new local reference; 0 keeps nothing.
    /// </summary>
    public nint PopLocalFrame(nint result) =>
        ((delegate* unmanaged<nint, nint, nint>)Fn(JniSlots.PopLocalFrame))(Handle, result);

    /// <summary>
    /// The result is usable on other threads and after the current frame is popped, until
    /// DeleteGlobalRef.
    /// </summary>
    public nint NewGlobalRef(nint obj) => ((delegate* unmanaged<nint, nint, nint>)Fn(JniSlots.NewGlobalRef))(Handle, obj);

    public void DeleteGlobalRef(nint obj) => ((delegate* unmanaged<nint, nint, void>)Fn(JniSlots.DeleteGlobalRef))(Handle, obj);

    public void DeleteLocalRef(nint obj) => ((delegate* unmanaged<nint, nint, void>)Fn(JniSlots.DeleteLocalRef))(Handle, obj);

    /// <summary>
    /// Two references to one object can have different handle values, so identity has to be asked
    /// here rather than tested with ==.
    /// </summary>
    public bool IsSameObject(nint a, nint b) =>
        ((delegate* unmanaged<nint, nint, nint, byte>)Fn(JniSlots.IsSameObject))(Handle, a, b) != 0;

    public nint NewLocalRef(nint obj) => ((delegate* unmanaged<nint, nint, nint>)Fn(JniSlots.NewLocalRef))(Handle, obj);

    public nint NewObjectA(nint cls, nint ctor, JValue* args) =>
        ((delegate* unmanaged<nint, nint, nint, JValue*, nint>)Fn(JniSlots.NewObjectA))(Handle, cls, ctor, args);

    public nint GetObjectClass(nint obj) => ((delegate* unmanaged<nint, nint, nint>)Fn(JniSlots.GetObjectClass))(Handle, obj);

    public bool IsInstanceOf(nint obj, nint cls) =>
        ((delegate* unmanaged<nint, nint, nint, byte>)Fn(JniSlots.IsInstanceOf))(Handle, obj, cls) != 0;

    /// <summary>
    /// A missing member gives 0 with a Java error pending. The signature must match exactly, return
    /// type included.
    /// </summary>
    public nint GetMethodID(nint cls, string name, string signature) => MemberId(JniSlots.GetMethodID, cls, name, signature);

    public nint GetStaticMethodID(nint cls, string name, string signature) =>
        MemberId(JniSlots.GetStaticMethodID, cls, name, signature);

    public nint GetFieldID(nint cls, string name, string signature) => MemberId(JniSlots.GetFieldID, cls, name, signature);

    /// <summary>
    /// In this and the other call wrappers the returned value means nothing while an exception is
    /// pending, so check before using it.
    /// </summary>
    public nint CallObjectMethodA(nint obj, nint method, JValue* args) =>
        ((delegate* unmanaged<nint, nint, nint, JValue*, nint>)Fn(JniSlots.CallObjectMethodA))(Handle, obj, method, args);

    public bool CallBooleanMethodA(nint obj, nint method, JValue* args) =>
        ((delegate* unmanaged<nint, nint, nint, JValue*, byte>)Fn(JniSlots.CallBooleanMethodA))(Handle, obj, method, args) != 0;

    public int CallIntMethodA(nint obj, nint method, JValue* args) =>
        ((delegate* unmanaged<nint, nint, nint, JValue*, int>)Fn(JniSlots.CallIntMethodA))(Handle, obj, method, args);

    public long CallLongMethodA(nint obj, nint method, JValue* args) =>
        ((delegate* unmanaged<nint, nint, nint, JValue*, long>)Fn(JniSlots.CallLongMethodA))(Handle, obj, method, args);

    public void CallVoidMethodA(nint obj, nint method, JValue* args) =>
        ((delegate* unmanaged<nint, nint, nint, JValue*, void>)Fn(JniSlots.CallVoidMethodA))(Handle, obj, method, args);

    public nint CallStaticObjectMethodA(nint cls, nint method, JValue* args) =>
        ((delegate* unmanaged<nint, nint, nint, JValue*, nint>)Fn(JniSlots.CallStaticObjectMethodA))(Handle, cls, method, args);

    public bool CallStaticBooleanMethodA(nint cls, nint method, JValue* args) =>
        ((delegate* unmanaged<nint, nint, nint, JValue*, byte>)Fn(JniSlots.CallStaticBooleanMethodA))(Handle, cls, method, args) != 0;

    public int CallStaticIntMethodA(nint cls, nint method, JValue* args) =>
        ((delegate* unmanaged<nint, nint, nint, JValue*, int>)Fn(JniSlots.CallStaticIntMethodA))(Handle, cls, method, args);

    public long CallStaticLongMethodA(nint cls, nint method, JValue* args) =>
        ((delegate* unmanaged<nint, nint, nint, JValue*, long>)Fn(JniSlots.CallStaticLongMethodA))(Handle, cls, method, args);

    public void CallStaticVoidMethodA(nint cls, nint method, JValue* args) =>
        ((delegate* unmanaged<nint, nint, nint, JValue*, void>)Fn(JniSlots.CallStaticVoidMethodA))(Handle, cls, method, args);

    public nint GetObjectField(nint obj, nint field) =>
        ((delegate* unmanaged<nint, nint, nint, nint>)Fn(JniSlots.GetObjectField))(Handle, obj, field);

    public bool GetBooleanField(nint obj, nint field) =>
        ((delegate* unmanaged<nint, nint, nint, byte>)Fn(JniSlots.GetBooleanField))(Handle, obj, field) != 0;

    public int GetIntField(nint obj, nint field) =>
        ((delegate* unmanaged<nint, nint, nint, int>)Fn(JniSlots.GetIntField))(Handle, obj, field);

    public long GetLongField(nint obj, nint field) =>
        ((delegate* unmanaged<nint, nint, nint, long>)Fn(JniSlots.GetLongField))(Handle, obj, field);

    /// <summary>A Java string from UTF-16, so NUL and characters outside the BMP survive.</summary>
    public nint NewString(string value)
    {
        fixed (char* p = value)
        {
            return ((delegate* unmanaged<nint, char*, int, nint>)Fn(JniSlots.NewString))(Handle, p, value.Length);
        }
    }

    /// <summary>
    /// Counts UTF-16 units, as string.Length does: a character outside the BMP counts as 2.
    /// </summary>
    public int GetStringLength(nint str) => ((delegate* unmanaged<nint, nint, int>)Fn(JniSlots.GetStringLength))(Handle, str);

    /// <summary>
    /// Copies without adding a terminator, so the buffer needs room for exactly length chars.
    /// </summary>
    public void GetStringRegion(nint str, int start, int length, char* buffer) =>
        ((delegate* unmanaged<nint, nint, int, int, char*, void>)Fn(JniSlots.GetStringRegion))(Handle, str, start, length, buffer);

    public int GetArrayLength(nint array) => ((delegate* unmanaged<nint, nint, int>)Fn(JniSlots.GetArrayLength))(Handle, array);

    /// <summary>
    /// Each fetch makes another local reference; a loop over a long array needs a frame or
    /// deletions.
    /// </summary>
    public nint GetObjectArrayElement(nint array, int index) =>
        ((delegate* unmanaged<nint, nint, int, nint>)Fn(JniSlots.GetObjectArrayElement))(Handle, array, index);

    public int RegisterNatives(nint cls, JniNativeMethod* methods, int count) =>
        ((delegate* unmanaged<nint, nint, JniNativeMethod*, int, int>)Fn(JniSlots.RegisterNatives))(Handle, cls, methods, count);

    /// <summary>Reads a Java string as UTF-16 (no modified-UTF-8 damage).</summary>
    public string ReadString(nint str)
    {
        int length = GetStringLength(str);
        if (length == 0)
        {
            return string.Empty;
        }

        // The string's own memory is filled in place, without a second buffer. The lambda is
        // static and captures nothing, so the environment travels as a raw handle in the state and
        // is wrapped again inside.
        return string.Create(length, (Env: Handle, Str: str), static (span, state) =>
        {
            fixed (char* p = span)
            {
                new JniEnv(state.Env).GetStringRegion(state.Str, 0, span.Length, p);
            }
        });
    }

    /// <summary>
    /// The lookups for methods, static methods and fields share one C signature, so the slot alone
    /// tells them apart. For example, the signature (I)Ljava/lang/Integer; means one int in and an
    /// Integer out.
    /// </summary>
    private nint MemberId(int slot, nint cls, string name, string signature)
    {
        fixed (byte* utfName = Utf8(name))
        fixed (byte* sig = Utf8(signature))
        {
            return ((delegate* unmanaged<nint, nint, byte*, byte*, nint>)Fn(slot))(Handle, cls, utfName, sig);
        }
    }

    /// <summary>NUL-terminated UTF-8 for names and signatures; only taken on lookups, which are cached.</summary>
    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text + "\0");
}
