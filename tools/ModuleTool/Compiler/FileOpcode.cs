/*
 * Gives each instruction of the module file its byte value. The values come purely from position,
 * starting at Nop = 0, so inserting, removing or reordering a name renumbers everything after it
 * and changes the meaning of modules already written. Whatever reads the bytes must use the same
 * numbering.
 */
namespace ModuleTool.Compiler;

/// <summary>Opcode bytes of the module file, by value.</summary>
public enum FileOpcode : byte
{
    Nop, Alloc, Ldarg_0, Ldarg_1, Ldarg_2, Ldarg_3, Ldarg, Ldarga, Ldloc_0, Ldloc_1, Ldloc_2, Ldloc_3, Ldloc, Ldloca,
    /// <summary>
    /// Related names are not always adjacent: DupStloc_1 is 14 but DupStloc_2 is 39, so do not
    /// compute one from the other.
    /// </summary>
    DupStloc_1, Starg, Stloc_0, Stloc_1, Stloc_2, Stloc_3, Stloc, DupStloc,
    Ldc_M1, Ldc_0, Ldc_1, Ldc_2, Ldc_3, Ldc_4, Ldc_5, Ldc_6, Ldc_7, Ldc_8, Ldc_I4, Ldc_I8, Ldc_R4, Ldc_R8, Dup, Pop,
    Call, DupStloc_2, Callvirt, DupStloc_3, Ret, Ret_V,
    Br, Brfalse, Brtrue, Beq_I4, Beq_I8, Beq_R, Beq_O, Beq_S, Bge_I4, Bge_I8, Bge_R, Bge_U4, Bge_U8,
    Bgt_I4, Bgt_I8, Bgt_R, Bgt_U4, Bgt_U8, Ble_I4, Ble_I8, Ble_R, Ble_U4, Ble_U8,
    Blt_I4, Blt_I8, Blt_R, Blt_U4, Blt_U8, Bne_I4, Bne_I8, Bne_R, Bne_O, Bne_S, Switch,
    Ldind, Ldstr, Ldtype, Ldftn, Ldvirtftn, Stind,
    Add_I4, Add_I8, Add_R, Inc, Sub_I4, Sub_I8, Sub_R, Dec, Mul_I4, Mul_I8, Mul_R, Div_I4, Div_I8, Div_R, Div_U4, Div_U8,
    Rem_I4, Rem_I8, Rem_R, Rem_U4, Rem_U8, And, Or, Xor, Shl, Shr_I4, Shr_I8, Shr_U4, Shr_U8, Neg_I4, Neg_I8, Neg_R, Not,
    Conv_I2I1, Conv_R2I1, Conv_I2I2, Conv_R2I2, Conv_I2I8, Conv_R2I4, Conv_R2I8, Conv_I42R, Conv_U42R, Conv_I82R, Conv_U82R,
    Conv_I2U1, Conv_R2U1, Conv_I2U2, Conv_R2U2, Conv_U2U8, Conv_R2U4, Conv_R2U8,
    Newobj, DupStloc_4, Newarr, Newdel, Initobj, Initarr, Castclass, Isinst,
    Unbox_Bool, Unbox_Char, Unbox_SByte, Unbox_Byte, Unbox_Short, Unbox_UShort, Unbox_Int, Unbox_UInt, Unbox_Long, Unbox_ULong,
    Unbox_Float, Unbox_Double, Unbox_Any, Throw, Rethrow,
    Ldfld, Alloc_1, Alloc_2, Ldflda, Alloc_3, Alloc_4, Ldsfld, Ldc_RM1, Ldc_R0, Ldsflda, Ldc_R1, Ldc_R2, Ldlen, Ldelema,
    /// <summary>
    /// Element kinds keep one order from Bool to Double in the Unbox, Ldelem, Stelem and Box
    /// groups: Int is 6 after Bool in each. Only Ldelem and Stelem have Ref before Any.
    /// </summary>
    Ldelem_Bool, Ldelem_Char, Ldelem_SByte, Ldelem_Byte, Ldelem_Short, Ldelem_UShort, Ldelem_Int, Ldelem_UInt, Ldelem_Long,
    Ldelem_ULong, Ldelem_Float, Ldelem_Double, Ldelem_Ref, Ldelem_Any, Stfld, Ldc_Rhalf, ConcatString_2, Stsfld,
    ConcatString_3, ConcatString_4,
    Stelem_Bool, Stelem_Char, Stelem_SByte, Stelem_Byte, Stelem_Short, Stelem_UShort, Stelem_Int, Stelem_UInt, Stelem_Long,
    Stelem_ULong, Stelem_Float, Stelem_Double, Stelem_Ref, Stelem_Any,
    Box_Bool, Box_Char, Box_SByte, Box_Byte, Box_Short, Box_UShort, Box_Int, Box_UInt, Box_Long, Box_ULong, Box_Float,
    Box_Double, Box_Any, Ckfinite,
    Ceq_I4, Ceq_I8, Ceq_R, Ceq_O, Ceq_S, Cne_I4, Cne_I8, Cne_R, Cne_O, Cne_S, Cgt_I4, Cgt_I8, Cgt_R, Cgt_U4, Cgt_U8,
    Clt_I4, Clt_I8, Clt_R, Clt_U4, Clt_U8,
    Finally, Endfinally, ToString, ConcatString, StringLength, DupStloc_0, Ret_0, Ret_1, Ret_2, Ret_3,
    /// <summary>
    /// Ret_V3 is 253, so two more names fit before the byte type overflows and the enum stops
    /// compiling.
    /// </summary>
    Ret_V0, Ret_V1, Ret_V2, Ret_V3,
}
