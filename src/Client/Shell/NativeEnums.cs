/// <summary>
/// Picture results, sent by member name rather than number, and picture sources.
/// </summary>
public enum ENUM_AVATAR_RESULT
{
    eResult_Failed = 0,
    eResult_Camera = 1,
    eResult_Picture = 2,
    eResult_Cancel = 3,
    eResult_Success = 4,
    eResult_Finish = 5,
}

public enum ENUM_PHOTOTYPE
{
    eType_Camra = 0,
    eType_Photo = 1,
}
