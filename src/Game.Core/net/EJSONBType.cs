namespace ZD.Net;

/// <summary>
/// Tag byte of a binary-JSON value. Below 0x20 a tag is a whole byte; from 0x20 up the high bits pick the kind
/// and the low bits carry a small number, a short array's count or a short string's length.
/// </summary>
public enum EJSONBType : byte
{
    Base_Null = 0x00,
    Base_ = Base_Null,
    Base_End = 0x01,
    Base_True = 0x02,
    Base_False = 0x03,
    Base_Obj = 0x04,
    Base_Arr = 0x05,
    Base_Bin = 0x06,
    Base_Str = 0x07,
    Base_Int = 0x09,
    Base_Long = 0x0A,
    Base_ULong = 0x0B,
    Base_Num = 0x0C,
    Base_ObjWrapper = 0x0D,
    LongRef = 0x10,
    Int_4 = 0x20,
    Int_12 = 0x30,
    Int_20 = 0x40,
    ShortArray = 0x50,
    ShortStr_0 = 0x60,
    ShortStr_ = ShortStr_0,
    ShortStr_1 = 0x70,
    Ref_0 = 0x80,
    Ref_ = Ref_0,
    Ref_1 = 0x90,
    Ref_2 = 0xA0,
    Ref_3 = 0xB0,
    Ref_4 = 0xC0,
    Ref_5 = 0xD0,
    Ref_6 = 0xE0,
    Ref_7 = 0xF0,
}
