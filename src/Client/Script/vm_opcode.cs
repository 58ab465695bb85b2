/// <summary>Runtime opcodes of the code area; the reader folds file opcodes into these.</summary>
public enum vm_opcode : byte
{
    Nop, Alloc, Ldarg, Ldarga, Ldloc_0, Ldloc_1, Ldloc_2, Ldloc_3, Ldloc, Ldloca, Starg_V, Starg_O, Stloc_V, Stloc_O,
    DupStloc_V, DupStloc_O, Ldc_M1, Ldc_0, Ldc_1, Ldc_2, Ldc_3, Ldc_4, Ldc_5, Ldc_6, Ldc_7, Ldc_8, Ldc_I4, Ldc_I8,
    Ldc_R8, Dup, Pop, Call, Callvirt, Ret, Ret_V,
    Br, Brfalse, Brtrue, Beq_I4, Beq_I8, Beq_R, Beq_O, Beq_S, Bge_I4, Bge_I8, Bge_R, Bge_U4, Bge_U8,
    Bgt_I4, Bgt_I8, Bgt_R, Bgt_U4, Bgt_U8, Ble_I4, Ble_I8, Ble_R, Ble_U4, Ble_U8,
    Blt_I4, Blt_I8, Blt_R, Blt_U4, Blt_U8, Bne_I4, Bne_I8, Bne_R, Bne_O, Bne_S, Switch,
    Ldind, Ldstr, Ldtype, Ldftn, Ldvirtftn, Stind,
    Add_I4, Add_I8, Add_R, Inc, Sub_I4, Sub_I8, Sub_R, Dec, Mul_I4, Mul_I8, Mul_R, Div_I4, Div_I8, Div_R, Div_U4, Div_U8,
    Rem_I4, Rem_I8, Rem_R, Rem_U4, Rem_U8, And, Or, Xor, Shl, Shr_I4, Shr_I8, Shr_U4, Shr_U8, Neg_I4, Neg_I8, Neg_R, Not,
    Conv_I2I1, Conv_R2I1, Conv_I2I2, Conv_R2I2, Conv_I2I8, Conv_R2I4, Conv_R2I8, Conv_I42R, Conv_U42R, Conv_I82R,
    Conv_U82R, Conv_I2U1, Conv_R2U1, Conv_I2U2, Conv_R2U2, Conv_U2U8, Conv_R2U4, Conv_R2U8,
    /// <summary>
    /// Initarr carries the element type code in flags, the byte count in exten and the table offset
    /// in H4; a partial last element is dropped, so 10 bytes of Int fill 2 elements.
    /// </summary>
    Newobj, Newarr, Newdel, Initobj, Initarr, Castclass, Isinst,
    /// <summary>
    /// UnboxValue gets the expected type code from the distance to Unbox_Bool plus 1, so Unbox_Bool
    /// to Unbox_Double must keep the order of vm_type_code: Unbox_Int, 6 places on, gives code 7.
    /// </summary>
    Unbox_Bool, Unbox_Char, Unbox_SByte, Unbox_Byte, Unbox_Short, Unbox_UShort, Unbox_Int, Unbox_UInt, Unbox_Long,
    Unbox_ULong, Unbox_Float, Unbox_Double, Unbox_Any, Throw, Rethrow,
    Ldfld, Alloc_2, Ldflda, Ldsfld, Ldsflda, Ldlen, Ldelema,
    Ldelem_Bool, Ldelem_Char, Ldelem_SByte, Ldelem_Byte, Ldelem_Short, Ldelem_UShort, Ldelem_Int, Ldelem_UInt,
    Ldelem_Long, Ldelem_ULong, Ldelem_Float, Ldelem_Double, Ldelem_Ref, Ldelem_Any,
    Stfld, Stsfld,
    Stelem_Bool, Stelem_Char, Stelem_SByte, Stelem_Byte, Stelem_Short, Stelem_UShort, Stelem_Int, Stelem_UInt,
    Stelem_Long, Stelem_ULong, Stelem_Float, Stelem_Double, Stelem_Ref, Stelem_Any,
    /// <summary>
    /// BoxValue reads a Box_Float slot as double bits and narrows it, matching UnboxValue, which
    /// widens a float before storing its bits.
    /// </summary>
    Box_Bool, Box_Char, Box_SByte, Box_Byte, Box_Short, Box_UShort, Box_Int, Box_UInt, Box_Long, Box_ULong,
    Box_Float, Box_Double, Box_Any, Ckfinite,
    Ceq_I4, Ceq_I8, Ceq_R, Ceq_O, Ceq_S, Cne_I4, Cne_I8, Cne_R, Cne_O, Cne_S,
    Cgt_I4, Cgt_I8, Cgt_R, Cgt_U4, Cgt_U8, Clt_I4, Clt_I8, Clt_R, Clt_U4, Clt_U8,
    /// <summary>
    /// FinallyReturn lets an Endfinally go back only to a record directly after a Finally in the
    /// running method, with the stack at the depth in that Finally's H4.
    /// </summary>
    Finally, Endfinally, ToString, ConcatString, StringLength, Error, New_proxy, Ret_O, Ldarga_O,
    Ldfld_S, Ldflda_S, Ldsfld_S, Ldfld_N, Ldfld_proxy_v, Ldfld_proxy_o, Stfld_proxy, Ldloc_v, Ldloc_o, Newobj_N,
    Ldfld_O, Ldflda_N, Ldvirtftn_N, Ldsfld_N, Ldsfld_O, Ldsflda_N, Ldsflda_S, Stfld_N, Stfld_O, Stsfld_N, Stsfld_O,
    /// <summary>
    /// When one of the first three fails, HandleFailure uses its I4 as a method index to record the
    /// method being called; for Invoke it does so only if InvokeDelegate noted a failed delegate.
    /// </summary>
    Call_N, Call_proxy_v, Call_proxy_o, Invoke,

    // Made only by the link step: an object argument pushed re-homed, so that a later Starg_O leaves the copy alone.
    Ldarg_O,
    // Made only by the link step over a frequent run of records; flags holds the vm_fused kind.
    Fused,
}
