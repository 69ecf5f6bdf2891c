namespace Tavrin.Engine.Interop.Jni;

/// <summary>
/// Positions in the JNI function table. A wrong number still compiles and calls the wrong function,
/// so every entry here is checked against the JDK's own jni.h by a test; names match that header.
/// </summary>
internal static class JniSlots
{
    public const int GetVersion = 4;
    public const int DefineClass = 5;
    public const int FindClass = 6;
    public const int FromReflectedMethod = 7;
    public const int FromReflectedField = 8;
    public const int IsAssignableFrom = 11;
    public const int Throw = 13;
    public const int ThrowNew = 14;
    public const int ExceptionOccurred = 15;
    public const int ExceptionClear = 17;
    public const int PushLocalFrame = 19;
    public const int PopLocalFrame = 20;
    public const int NewGlobalRef = 21;
    public const int DeleteGlobalRef = 22;
    public const int DeleteLocalRef = 23;
    public const int IsSameObject = 24;
    public const int NewLocalRef = 25;
    public const int NewObjectA = 30;
    public const int GetObjectClass = 31;
    public const int IsInstanceOf = 32;
    public const int GetMethodID = 33;
    public const int CallObjectMethodA = 36;
    public const int CallBooleanMethodA = 39;
    public const int CallIntMethodA = 51;
    public const int CallLongMethodA = 54;
    public const int CallVoidMethodA = 63;
    public const int GetFieldID = 94;
    public const int GetObjectField = 95;
    public const int GetBooleanField = 96;
    public const int GetIntField = 100;
    public const int GetLongField = 101;
    public const int GetStaticMethodID = 113;
    public const int CallStaticObjectMethodA = 116;
    public const int CallStaticBooleanMethodA = 119;
    public const int CallStaticIntMethodA = 131;
    public const int CallStaticLongMethodA = 134;
    public const int CallStaticVoidMethodA = 143;
    public const int NewString = 163;
    public const int GetStringLength = 164;
    public const int GetArrayLength = 171;
    public const int GetObjectArrayElement = 173;
    public const int RegisterNatives = 215;
    public const int GetStringRegion = 220;
    public const int ExceptionCheck = 228;
}

/// <summary>Positions in the JavaVM (invocation) function table, checked like <see cref="JniSlots"/>.</summary>
internal static class JniInvokeSlots
{
    public const int DestroyJavaVM = 3;
    public const int AttachCurrentThread = 4;
    public const int DetachCurrentThread = 5;
    public const int GetEnv = 6;
    public const int AttachCurrentThreadAsDaemon = 7;
}
