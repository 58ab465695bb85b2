/// <summary>
/// The kinds of fused records: one record that the link step writes over the first record of a frequent
/// run and that does the whole run's work. The other records of the run stay as they were, so a branch
/// into the run, the line table and the handler ranges see the code they always saw.
/// </summary>
public enum vm_fused : byte
{
    // i++ / i += c on an int local; an operation whose result goes straight to a local
    IncLoc, AddSt_I4, SubSt_I4, AddSt_R, SubSt_R, MulSt_R, AddLocLocSt,
    // an int argument or local plus a constant, pushed
    ArgAddC, LocAddC,
    // an operation on the top with its right operand taken from a local or a constant; an int local as a double
    AddLoc_I4, SubLoc_I4, MulLoc_I4, AddC_I4, SubC_I4, MulC_I4,
    AddLoc_R, SubLoc_R, MulLoc_R, DivLoc_R, AddC_R, SubC_R, MulC_R, DivC_R, LocToR,
    // the compiler's rounding of a double to float precision, done in place instead of as a host call
    NarrowR4,
    // a field or the length read from an argument or local object without re-homing it
    ArgFld, ArgFldO, LocFld, LocFldO, LocLen,
    // a[i] read or written with the array, index and value in locals or a constant
    Ldelem_Int, Ldelem_Bool, Ldelem_Double, Ldelem_Ref, StelemC_Int, StelemC_Bool, StelemL_Int, StelemL_Double,
    // compare-and-branch: a local or argument against a local, argument, constant or array length
    BrLocLoc_Blt, BrLocLoc_Ble, BrLocLoc_Bgt, BrLocLoc_Bge, BrLocLoc_Beq, BrLocLoc_Bne, BrLocArg_Blt, BrLocArg_Ble, BrLocArg_Bgt, BrLocArg_Bge, BrLocArg_Beq, BrLocArg_Bne, BrLocConst_Blt, BrLocConst_Ble, BrLocConst_Bgt, BrLocConst_Bge, BrLocConst_Beq, BrLocConst_Bne, BrLocLen_Blt, BrLocLen_Ble, BrLocLen_Bgt, BrLocLen_Bge, BrLocLen_Beq, BrLocLen_Bne,
    BrArgLoc_Blt, BrArgLoc_Ble, BrArgLoc_Bgt, BrArgLoc_Bge, BrArgLoc_Beq, BrArgLoc_Bne, BrArgArg_Blt, BrArgArg_Ble, BrArgArg_Bgt, BrArgArg_Bge, BrArgArg_Beq, BrArgArg_Bne, BrArgConst_Blt, BrArgConst_Ble, BrArgConst_Bgt, BrArgConst_Bge, BrArgConst_Beq, BrArgConst_Bne, BrArgLen_Blt, BrArgLen_Ble, BrArgLen_Bgt, BrArgLen_Bge, BrArgLen_Beq, BrArgLen_Bne,
    // a loop's step and test in one: i++ (or j += k, k a local) then i against a local, argument, constant or array length
    IncBrLoc_Blt, IncBrLoc_Ble, IncBrArg_Blt, IncBrArg_Ble, IncBrConst_Blt, IncBrConst_Ble, IncBrLen_Blt, IncBrLen_Ble,
    AddBrLoc_Blt, AddBrLoc_Ble, AddBrArg_Blt, AddBrArg_Ble, AddBrLen_Blt, AddBrLen_Ble,
    // the pure functions of System.Math on doubles
    Sqrt, Abs_R, Floor, Ceiling, Sin, Cos, Atan2, Pow, Min_R, Max_R,
    // a getter returning a field of an argument, return of a value local or argument; o.f op= x's object kept and its field read; a double
    // or int operation with a field of a local or argument object as its right operand
    RetArgFld, RetArgFldO, RetLoc, RetArg, LocDupFld, ArgDupFld, LocFldAdd_R, LocFldSub_R, LocFldMul_R, LocFldDiv_R,
    ArgFldAdd_R, ArgFldSub_R, ArgFldMul_R, ArgFldDiv_R, LocFldAdd_I4, LocFldSub_I4, LocFldMul_I4, ArgFldAdd_I4, ArgFldSub_I4, ArgFldMul_I4,
    // the top against a constant, and branch (the distance in exten, counted in records)
    BrC_I4_Blt, BrC_I4_Ble, BrC_I4_Bgt, BrC_I4_Bge, BrC_I4_Beq, BrC_I4_Bne, BrC_R_Blt, BrC_R_Ble, BrC_R_Bgt, BrC_R_Bge,
    // return a op b; of the two values on top (the return's distance in H4)
    AddRet_I4, SubRet_I4, MulRet_I4, AddRet_R, SubRet_R, MulRet_R,
    // a double local op a constant, and a constant op a double local, pushed (x * 0.5, 1.0 - x)
    LocAddC_R, LocSubC_R, LocMulC_R, LocDivC_R, CAddLoc_R, CSubLoc_R, CMulLoc_R, CDivLoc_R,
    // an operation whose result is stored straight into a value field of the object below it (o.x = a + b, o.x += d)
    AddStfld_R, SubStfld_R, MulStfld_R, AddStfld_I4, SubStfld_I4,
    // a call whose last operand is pushed by the run before it (f(n - 1), a[i].M()): the call is the run's last record
    ArgAddCCall, LocAddCCall, LdelemRefCallvirt,
    // a field of a local or argument object against a double constant, and branch (the test's record names both)
    LocFldBrC_R_Blt, LocFldBrC_R_Ble, LocFldBrC_R_Bgt, LocFldBrC_R_Bge, ArgFldBrC_R_Blt, ArgFldBrC_R_Ble, ArgFldBrC_R_Bgt, ArgFldBrC_R_Bge,
    // two double constants applied in turn (x * a * b, each product rounded); a double local and a double constant pushed
    MulCMulC_R, LocPushC_R,
    // an operation whose right operand is an int local taken as a double (s / i)
    AddLocI_R, SubLocI_R, MulLocI_R, DivLocI_R,
    // an int or bool element tested, and branch (if (done[i]) ...); a constant stored to a[j], then the loop's step j += k and test
    LdelemBrtrue_Bool, LdelemBrfalse_Bool, LdelemBrtrue_Int, LdelemBrfalse_Int, StelemCStep_Bool, StelemCStep_Int,
    // a field of a local object times a double local or a field of another, pushed; a double local truncated to int, pushed
    LocFldMulLoc_R, LocFldMulLocFld_R, LocToI,
    // s += c / i as one record; o.x += v * a * b as one; a square root or an angle stored to a local; (int)(x * c)
    DivLocIAddSt_R, MulCMulCAddStfld_R, SqrtSt, Atan2St, LocMulCToI,
    // float arithmetic: the double operation and the rounding to float precision that follows it; a float sum stored to a local
    Add_F, Sub_F, Mul_F, Div_F, AddSt_F,
    // a value local pushed, then a[i].M() (total += a[i].M()): the element call's fused record is the next one
    LocLdelemRefCallvirt,
}
