/*
 * Names DNS response codes by number, 0 meaning success.
 */
namespace DNS;

/// <summary>The low 4 bits of a message's flags.</summary>
public enum ReturnCode : ushort
{
    NoError = 0,
    FormatError = 1,
    ServerFailure = 2,
    NxDomain = 3,
    NotImplemented = 4,
    Refused = 5,
    YXDomain = 6,
    YXRRSet = 7,
    NXRRSet = 8,
    NotAuthoritive = 9,
    NotZone = 10,
    /// <summary>
    /// From here codes need more than 4 bits: 16 &amp; 15 is 0, NoError.
    /// </summary>
    BadVersion = 16,
    BadKey = 17,
    BadTime = 18,
    BadMode = 19,
    BadName = 20,
    BadAlg = 21,
    BadTrunc = 22,
    BadCookie = 23,
}
