/*
 * Checks which bridge entries the types in OwnTypes have, how many there are of each kind, and in
 * which order their ids run. Methods and Fields scan the machine's tables and keep the native
 * members of those types that have an entry; the count test and the order test both start from
 * these lists. The remaining tests look up single members, where a proxy id of 0 means that the
 * member has no entry, and call a few AudioManager entries. Those calls work on static switches,
 * which the test puts back afterwards.
 */
using Engine;
using RPC;

namespace Client.Tests.Bridge;

/// <summary>The entries on the system's own classes: how many of each kind, in which order, and the members they must not match.</summary>
public unsafe class OwnClassEntryTests : BridgeTest
{
    /// <summary>The system's own host types in their registration order.</summary>
    static readonly Type[] OwnTypes =
    [
        typeof(vm_environment), typeof(UIManager), typeof(QvDownloadFileInfo), typeof(Serializer), typeof(ArrayUnpackInfo),
        typeof(ErrInfo), typeof(RPCClient), typeof(RPCAsyncContext),
        typeof(RPCAsyncContext<bool>), typeof(RPCAsyncContext<char>), typeof(RPCAsyncContext<sbyte>), typeof(RPCAsyncContext<byte>),
        typeof(RPCAsyncContext<short>), typeof(RPCAsyncContext<ushort>), typeof(RPCAsyncContext<int>), typeof(RPCAsyncContext<uint>),
        typeof(RPCAsyncContext<long>), typeof(RPCAsyncContext<ulong>), typeof(RPCAsyncContext<float>), typeof(RPCAsyncContext<double>),
        typeof(RPCAsyncContext<string>), typeof(RPCAsyncContext<object>),
        typeof(HttpDownloader), typeof(HttpDownloadFile), typeof(Configer), typeof(GameRoomUpdate), typeof(Setting),
        typeof(PackageGateWay), typeof(AudioManager), typeof(QvResMgr), typeof(MD5Mod),
    ];

    /// <summary>
    /// Runs over indices 1 to MethodSize - 1, so element 0 is left out. Constructors are included,
    /// and callers separate them by mIsConstructor.
    /// </summary>
    static List<vm_method_native> Methods() => Enumerable.Range(1, (int)vm_environment.MethodSize - 1)
        .Select(i => vm_environment.Methods[i]).OfType<vm_method_native>()
        .Where(m => m.mProxyID > 0 && OwnTypes.Contains(m.mDeclareType.mNativeType)).ToList();

    /// <summary>
    /// A field is kept for its read id alone. One that can be read but not written therefore stays
    /// in the list with mSetProxy 0, which the count test relies on.
    /// </summary>
    static List<vm_field_native> Fields() => Enumerable.Range(1, (int)vm_environment.FieldSize - 1)
        .Select(i => vm_environment.Fields[i]).OfType<vm_field_native>()
        .Where(f => f.mGetProxy > 0 && OwnTypes.Contains(f.mDeclareType.mNativeType)).ToList();

    [Fact]
    public void EveryOwnClassRowIsRegisteredOnceInItsIdSpace()
    {
        var methods = Methods();
        var fields = Fields();
        var calls = methods.Where(m => !m.mIsConstructor).ToList();
        // 31 is the length of OwnTypes, so each listed type must have at least one method,
        // constructor or field entry. Adding a type to the list means changing this number and the
        // totals below.
        Assert.Equal(31, methods.Select(m => m.mDeclareType).Concat(fields.Select(f => f.mDeclareType)).Distinct().Count());
        // The total is made of the parts checked below: 89 + 38 calls, 21 constructors and 26 + 16
        // fields give 190.
        Assert.Equal(190, methods.Count + fields.Count);
        Assert.Equal(89, calls.Count(m => m.ReturnType.IsPrimitive));
        Assert.Equal(38, calls.Count(m => !m.ReturnType.IsPrimitive));
        // Static members are counted across both result kinds, so this number is not a further
        // part of the total.
        Assert.Equal(55, calls.Count(m => m.IsStatic));
        Assert.Equal(21, methods.Count(m => m.mIsConstructor));
        Assert.Equal(26, fields.Count(f => f.FieldType.IsPrimitive));
        Assert.Equal(16, fields.Count(f => !f.FieldType.IsPrimitive));
        // 38 of the 42 fields can be written, which leaves the four named next.
        Assert.Equal(38, fields.Count(f => f.mSetProxy > 0));
        // The names are sorted by read id before comparing, so this fixes their order in the table
        // as well as which fields are read-only.
        Assert.Equal(
            ["ArrayUnpackInfo.Type", "ArrayUnpackInfo.Length", "HttpDownloadFile.mUrl", "HttpDownloadFile.mPath"],
            fields.Where(f => f.mSetProxy == 0).OrderBy(f => f.mGetProxy).Select(f => f.mDeclareType.mNativeType.Name + "." + f.Name));
    }

    [Fact]
    public void EachSpaceMeetsTheOwnTypesInTheirRegistrationOrder()
    {
        var methods = Methods();
        var fields = Fields();
        // Ids are compared only within one space, so the members are first split by dispatcher: by
        // result kind for calls and field reads, with constructors and writes apart.
        var spaces = new (string Space, IEnumerable<(int Id, Type Type)> Entries)[]
        {
            ("value", methods.Where(m => !m.mIsConstructor && m.ReturnType.IsPrimitive).Select(m => (m.mProxyID, m.mDeclareType.mNativeType))),
            ("object", methods.Where(m => !m.mIsConstructor && !m.ReturnType.IsPrimitive).Select(m => (m.mProxyID, m.mDeclareType.mNativeType))),
            ("constructor", methods.Where(m => m.mIsConstructor).Select(m => (m.mProxyID, m.mDeclareType.mNativeType))),
            ("read value", fields.Where(f => f.FieldType.IsPrimitive).Select(f => (f.mGetProxy, f.mDeclareType.mNativeType))),
            ("read object", fields.Where(f => !f.FieldType.IsPrimitive).Select(f => (f.mGetProxy, f.mDeclareType.mNativeType))),
            ("write", fields.Where(f => f.mSetProxy > 0).Select(f => (f.mSetProxy, f.mDeclareType.mNativeType))),
        };
        foreach (var (space, entries) in spaces)
        {
            // Turns the entries, sorted by id, into positions in OwnTypes. Ranks 0,0,1,3 pass,
            // since a type may have several entries in a row, while 0,2,1 fails because a later
            // type came first.
            var rank = entries.OrderBy(e => e.Id).Select(e => Array.IndexOf(OwnTypes, e.Type)).ToList();
            Assert.True(rank.Zip(rank.Skip(1)).All(p => p.First <= p.Second), space + ": " + string.Join(",", rank));
            // Outside vm_environment (among the library entries) the own entries of a space are one dense run.
            var ids = entries.Where(e => e.Type != typeof(vm_environment)).Select(e => e.Id).Order().ToList();
            // Ids 41,42,43 pass; a gap such as 41,43 fails, and so does a repeated id such as
            // 41,41. Each space needs at least one own entry outside vm_environment, or ids[0]
            // throws.
            Assert.Equal(Enumerable.Range(ids[0], ids.Count), ids);
        }
    }

    [Theory]
    [InlineData(typeof(GameObject), "GetComponent<UTextSpeaker>")]
    [InlineData(typeof(GameObject), "GetComponent<Gradient>")]
    [InlineData(typeof(GameObject), "AddComponent<UTextSpeaker>")]
    [InlineData(typeof(GameObject), "AddComponent<Gradient>")]
    [InlineData(typeof(Component), "GetComponent<UTextSpeaker>")]
    [InlineData(typeof(Component), "GetComponent<Gradient>")]
    public void OwnComponentKindsHaveTheirGenericComponentEntries(Type host, string name)
    {
        var m = Method(host, name);
        Assert.NotNull(m);
        // Finding the method is not enough, because a member without an entry is found too and has
        // id 0. Only a positive id shows that the bridge handles this generic form.
        Assert.True(m.mProxyID > 0);
    }

    [Fact]
    public void MembersLeftOffTheTableAndOtherParameterListsFindNoEntry()
    {
        // Reached by reflection only.
        Assert.Equal(0, Method(typeof(AudioManager), "GetMusicVolume").mProxyID);
        Assert.Equal(0, Method(typeof(AudioManager), "Init").mProxyID);
        Assert.Equal(0, Method(typeof(MD5Mod), "CreateMD516", typeof(string)).mProxyID);
        // An opcode is a uint for one entry and an array of ushort for the other.
        Assert.True(Method(typeof(PackageGateWay), "RegisterOpcode", typeof(uint), typeof(string), typeof(string)).mProxyID > 0);
        Assert.True(Method(typeof(PackageGateWay), "RegisterOpcodes", typeof(ushort[]), typeof(string), typeof(string)).mProxyID > 0);
        // The same name with a ushort opcode is still found as a native method, but with id 0. An
        // entry is thus matched by its exact parameter types, and a ushort does not fall back to
        // the uint entry.
        var byUShort = vm_environment.GetType(typeof(PackageGateWay))
            .GetMethod("RegisterOpcode", [vm_environment.UShortType, vm_environment.StringType, vm_environment.StringType], null);
        Assert.Equal(0, Assert.IsType<vm_method_native>(byUShort).mProxyID);
    }

    [Fact]
    public void TheMusicAndEffectSwitchesAreReadWithoutCallingAndEnablingGoesThroughItsValueEntry()
    {
        var enableMusic = Method(typeof(AudioManager), "EnableMusic", typeof(bool));
        var isMusic = Method(typeof(AudioManager), "IsMusicEnabled");
        var isEffect = Method(typeof(AudioManager), "IsEffectEnabled");
        try
        {
            // The switches are static and outlive the test, so it starts from known values and
            // restores them in the finally block even when an assertion fails.
            AudioManager.mEnableMusic = AudioManager.mEnableEffect = true;
            PutLong(1, 0);
            // One operand and no result: the top goes from 1 to 0.
            Assert.Equal(0, CallV(enableMusic, 1));
            Assert.False(AudioManager.mEnableMusic);

            // Nothing is taken from the stack, so the result is pushed into slot 1, where 0 stands
            // for false.
            Assert.Equal(1, CallV(isMusic, 0));
            Assert.Equal(0, Low(1));
            Assert.Equal(1, CallV(isEffect, 0));
            Assert.Equal(1, Low(1));
            // Setting the field directly shows that the entry reads the current value at each
            // call.
            AudioManager.mEnableEffect = false;
            Assert.Equal(1, CallV(isEffect, 0));
            Assert.Equal(0, Low(1));
        }
        finally
        {
            AudioManager.mEnableMusic = AudioManager.mEnableEffect = true;
        }
    }
}
