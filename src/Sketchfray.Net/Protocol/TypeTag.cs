namespace Sketchfray.Net.Protocol;

/// <summary>The one-byte tag in front of every value on the wire. Values are fixed: they are the wire format.</summary>
public enum TypeTag : byte
{
    Null = 0,
    False = 1,
    True = 2,
    Byte = 3,
    Short = 4,
    Int = 5,
    Long = 6,
    Float = 7,
    Double = 8,
    String = 9,
    Vector2 = 10,
    Vector3 = 11,
    Quaternion = 12,
    ObjectArray = 13,
    IntArray = 14,
    FloatArray = 15,
    StringArray = 16,
    Vector3Array = 17,
    Vector2Array = 18,
    BoolArray = 19,
    ByteArray = 20,
    StringIntDictionary = 21,
    StringObjectDictionary = 22,
    ActorRef = 23,
}
