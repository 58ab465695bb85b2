/*
 * Converts the compiler's object graph into the records of the module file and hands them to
 * ModuleFileWriter for the bytes. ToRecords works in passes whose order matters: bare type records
 * first, then their links and members, then BuildTables, and instructions last, because their
 * operands need tokens and positions. Dictionaries keyed by reference tie each compiler record to
 * its file record. A type, method or field that is used but cannot be reached from image.Types
 * makes a lookup throw.
 */
using ModuleTool.Compiler;
using ModuleWriter;
using F = vm_opcode_info;

namespace ModuleTool;

/// <summary>Turns a compiled module into the machine's module records and writes them with the shared writer.</summary>
public static class ModuleFile
{
    /// <summary>The raw-deflated module file.</summary>
    public static byte[] Write(ModuleImage image) => ModuleFileWriter.Write(ToRecords(image));

    /// <summary>The records the machine's reader gives for the file of this module.</summary>
    public static vm_module_info ToRecords(ModuleImage image)
    {
        var module = new vm_module_info
        {
            Name = image.Name,
            Time = image.BuildTime,
            StringTable = [.. image.Strings],
            BinaryTable = [.. image.BinaryTable],
        };
        var types = new Dictionary<TypeRecord, vm_type_info>(ReferenceEqualityComparer.Instance);
        var methods = new Dictionary<MethodRecord, vm_method_info>(ReferenceEqualityComparer.Instance);
        var fields = new Dictionary<FieldRecord, vm_field_info>(ReferenceEqualityComparer.Instance);
        // Created before links are set, so that types may refer to each other in circles or to
        // ones later in the list.
        foreach (var t in image.Types) types[t] = new vm_type_info { Flags = t.Flags, Namespace = t.Namespace, Name = t.Name };
        // Null stays null, but a type missing from image.Types throws, so array, by-reference and
        // generic instance records must be listed there too.
        vm_type_info? T(TypeRecord? t) => t == null ? null : types[t];
        vm_type_info?[]? List(List<TypeRecord> list) => list.Count == 0 ? null : [.. list.Select(T)];

        foreach (var t in image.Types)
        {
            var info = types[t];
            info.BaseType = T(t.BaseType);
            info.InterfaceType = T(t.InterfaceType);
            info.DeclaringType = T(t.DeclaringType);
            info.GenericArguments = List(t.GenericArguments);
            // The assignment inside the lambda also registers the field for Decode, and the spread
            // runs it at once. In an enum the field's type is the enum itself, whatever
            // FieldRecord.Type holds.
            vm_field_info[]? Fields(List<FieldRecord> list) => list.Count == 0 ? null : [.. list.Select(f => fields[f] = new vm_field_info
            {
                Name = f.Name,
                Type = t.IsEnum ? info : T(f.Type),
                Value = f.Value,
            })];
            info.Fields = Fields(t.Fields);
            info.StaticFields = Fields(t.StaticFields);
            // Instructions and handlers are left out here, because a call may name a method whose
            // record has not been made yet.
            info.Methods = t.Methods.Count == 0 ? null : [.. t.Methods.Select(m => methods[m] = new vm_method_info
            {
                File = m.File,
                StartLine = m.StartLine,
                Name = m.Name,
                GenericParameters = List(m.GenericParameters),
                ReturnType = T(m.ReturnType),
                Flags = m.Flags,
                Parameters = List(m.Parameters),
                Locals = List(m.Locals),
                Debug = m.Debug.Length == 0 ? null : m.Debug,
            })];
        }
        module.Types = [.. image.Types.Select(t => types[t])];
        // Must come after the members are in place and before Decode, which reads the Token of
        // methods and fields.
        ModuleFileWriter.BuildTables(module);
        // Type operands are written as positions in image.Types, the order in which module.Types
        // was filled above, not as tokens.
        var typeIndex = new Dictionary<TypeRecord, int>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < image.Types.Count; i++) typeIndex[image.Types[i]] = i;

        // One table serves the whole module: methods append to it in turn, and each switch keeps
        // its own start and length.
        var switches = new List<int>();
        foreach (var t in image.Types)
        {
            foreach (var m in t.Methods)
            {
                var info = methods[m];
                // Built anew for each method, so a branch to an instruction of another method
                // throws instead of giving a wrong distance.
                var index = new Dictionary<Instruction, int>(ReferenceEqualityComparer.Instance);
                for (var i = 0; i < m.Instructions.Count; i++) index[m.Instructions[i]] = i;
                info.Instructions = m.Instructions.Count == 0 ? null : [.. m.Instructions.Select((ins, i) => Decode(ins, i))];
                info.ExceptionHandlers = m.Handlers.Count == 0 ? null : [.. m.Handlers.Select(h => new vm_try_catch_info
                {
                    TryStart = h.TryStart,
                    TryEnd = h.TryEnd,
                    Handler = h.Handler,
                    Type = T(h.CatchType),
                })];

                vm_instruction_info Decode(Instruction ins, int at)
                {
                    // Counts from the instruction after the branch. In the NewArray helper the
                    // Bge_I4 at 7 aims at 18, giving 18 - 8 = 10, and the Br at 17 goes back to 4,
                    // giving 4 - 18 = -14.
                    int Distance(Instruction target) => index[target] - (at + 1);
                    var op = ins.Opcode;
                    // Tried first, because a short form has no case below and would otherwise be
                    // looked up by name. The operand fields of the instruction are ignored when it
                    // folds.
                    if (vm_loader.FoldShortForm(op, out var folded)) return folded;
                    switch (op)
                    {
                        case F.Ldarg: return new(vm_opcode.Ldarg, (int)ins.Value);
                        case F.Ldarga: return new(vm_opcode.Ldarga, (int)ins.Value);
                        case F.Starg: return new(vm_opcode.Starg_V, (int)ins.Value);
                        case F.Ldloc: return new(vm_opcode.Ldloc, (int)ins.Value);
                        case F.Ldloca: return new(vm_opcode.Ldloca, (int)ins.Value);
                        case F.Stloc: return new(vm_opcode.Stloc_V, (int)ins.Value);
                        case F.Ldc_I4: return new(vm_opcode.Ldc_I4, (int)ins.Value);
                        case F.Ldc_I8: return vm_instruction_info.Long(vm_opcode.Ldc_I8, ins.Value);
                        // The value is rounded to single precision first, so 0.1 is stored as
                        // about 0.100000001 although the machine opcode is the double one.
                        case F.Ldc_R4: return vm_instruction_info.Double(vm_opcode.Ldc_R8, (float)ins.Real);
                        case F.Ldc_R8: return vm_instruction_info.Double(vm_opcode.Ldc_R8, ins.Real);
                        case F.Alloc: return new(vm_opcode.Alloc, (int)ins.Value);
                        case F.Ret: return new(vm_opcode.Ret, (int)ins.Value);
                        case F.Ret_V: return new(vm_opcode.Ret_V, (int)ins.Value);
                        case F.Ldstr: return new(vm_opcode.Ldstr, (int)ins.Value);
                        case F.Switch:
                        {
                            // Entries are scaled by vm_instruction.SIZE, while ordinary branches
                            // stay counted in instructions. If the module's first switch has 3
                            // targets, it gets start 0 and length 3, and the next one starts at 3.
                            var start = switches.Count;
                            foreach (var target in ins.SwitchTargets!) switches.Add(Distance(target) * vm_instruction.SIZE);
                            return new(vm_opcode.Switch, start, ins.SwitchTargets.Length);
                        }
                        case F.Initarr:
                            // BinaryCount must fit in 16 bits, so at most 65535, because of the
                            // ushort cast.
                            return new(vm_opcode.Initarr, typeIndex[ins.Type!], ins.BinaryOffset, (ushort)ins.BinaryCount);
                    }
                    // An opcode without a case above needs a vm_opcode member of the same name, or
                    // Parse throws. The operand is then the first one set, in the order target,
                    // method, field, type, so an instruction should carry just one.
                    var runtime = Enum.Parse<vm_opcode>(op.ToString());
                    if (ins.Target != null) return new(runtime, Distance(ins.Target));
                    if (ins.Method != null) return new(runtime, (int)methods[ins.Method].Token);
                    if (ins.Field != null) return new(runtime, (int)fields[ins.Field].Token);
                    if (ins.Type != null) return new(runtime, typeIndex[ins.Type]);
                    return new(runtime);
                }
            }
        }
        // Assigned last, since Decode fills the list while the instructions of each method are
        // built.
        module.SwitchTable = [.. switches];
        return module;
    }
}
