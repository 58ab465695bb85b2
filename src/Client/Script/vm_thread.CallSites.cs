using System.Runtime.CompilerServices;

/// <summary>
/// Virtual call sites: each remembers, per thread, the last two receiver types it saw and their
/// methods for the call, taken only after the method's signature matched the site. A call on one of
/// those types again costs a comparison instead of the walk to the method table and the check.
/// </summary>
public sealed unsafe partial class vm_thread
{
    /// <summary>A site number that has no cache: every call looks its method up.</summary>
    internal const ushort NO_CALL_SITE = ushort.MaxValue;

    // Numbers are never reused, so a cached pair can only ever answer the site it was checked for,
    // whatever modules come and go; past the last number sites simply go uncached.
    static int sCallSites;

    struct CallSite
    {
        public vm_type_script? Type, Type2;
        public vm_method_script Callee, Callee2;
    }

    // Per thread, so no call reads a pair half-written.
    CallSite[] mCallSites = [];

    /// <summary>A number for a new virtual call site, kept in its record.</summary>
    internal static ushort NewCallSite()
    {
        var n = Interlocked.Increment(ref sCallSites) - 1;
        return n < NO_CALL_SITE ? (ushort)n : NO_CALL_SITE;
    }

    /// <summary>The method a virtual call site reaches on <paramref name="type"/>: from the site's cache, or looked up, checked and cached.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    vm_method_script Target(vm_instruction* ins, vm_type_script type)
    {
        var sites = mCallSites;
        var site = ins->exten;
        if (site < (uint)sites.Length)
        {
            ref var s = ref sites[site];
            if (ReferenceEquals(s.Type, type)) return s.Callee;
            if (ReferenceEquals(s.Type2, type)) return s.Callee2;
        }
        return Resolve(ins, type);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    vm_method_script Resolve(vm_instruction* ins, vm_type_script type)
    {
        var declared = (vm_method_script)vm_environment.Methods[ins->I4]!;
        var callee = type.mMethods![declared.mIndex];
        if (callee.mSignature != (((ins->H4 + 8) >> 2) | ins->flags)) throw BadVirtual(callee);
        var site = ins->exten;
        if (site == NO_CALL_SITE) return callee;
        if (site >= mCallSites.Length) Array.Resize(ref mCallSites, Math.Min(Math.Max(site + 1, mCallSites.Length * 2), NO_CALL_SITE));
        ref var s = ref mCallSites[site];
        s = new CallSite { Type = type, Callee = callee, Type2 = s.Type, Callee2 = s.Callee };
        return callee;
    }
}
