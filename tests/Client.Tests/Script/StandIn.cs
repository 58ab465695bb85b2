using static Client.Tests.Script.ModuleFixtures;

namespace Client.Tests.Script;

/// <summary>
/// Script methods run by a stand-in for the dispatch loop: receiver and arguments are popped, the
/// body's result is pushed, and a body that fails records a script exception as the loop does.
/// </summary>
[Collection("ScriptMachine")]
public abstract unsafe class StandInTest : MachineTest
{
    protected readonly vm_thread Thread = vm_thread.Current;

    public override void Dispose()
    {
        vm_thread.Interpreter = null;
        Thread.ClearException();
        Thread.RestoreStack(0);
        vm_logger.mBusy = false;
        base.Dispose();
    }

    protected static void Interpret(Func<vm_method_script, object?[], object?> body) =>
        vm_thread.Interpreter = (thread, method) =>
        {
            var kinds = (method.IsStatic ? [] : new vm_type[] { method.DeclareType }).Concat(method.Parameters ?? []).ToArray();
            var args = new object?[kinds.Length];
            for (var i = kinds.Length - 1; i >= 0; i--)
            {
                var slot = thread.PopValue();
                args[i] = kinds[i].IsPrimitive ? kinds[i].ToNativeObject(thread, slot) : thread.GetObject((int)slot);
            }
            object? result;
            try
            {
                result = body(method, args);
            }
            catch (Exception e)
            {
                // As the loop does: the failing position is recorded for the outermost entry to print.
                thread.ExceptionContext ??= new vm_thread.vm_exception_context(e, thread.SaveStack());
                thread.ExceptionContext.AddCallStack(method.mInstructionStart + vm_instruction.SIZE, null);
                throw;
            }
            if (method.ReturnType.TypeCode == vm_type_code.Void) return;
            if (method.ReturnType.IsPrimitive) method.ReturnType.FromNativeObject(thread, result);
            else thread.PushObject(result);
        };

    protected readonly vm_type_info Int = Import(null, "int"), Obj = Import(null, "object"), Str = Import(null, "string"),
        Bool = Import(null, "bool"), Void = Import(null, "void");

    /// <summary>A module "game" with one class Game.Handlers holding the given methods.</summary>
    protected vm_type_script Handlers(params vm_method_info[] methods)
    {
        var handlers = Defined("Game", "Handlers", Obj);
        handlers.Methods = methods;
        Assert.NotNull(Load(Module("game", Int, Obj, Str, Bool, Void, handlers)));
        return Script("Game.Handlers");
    }

    protected static vm_method_info With(vm_method_info method, params vm_type_info[] parameters)
    {
        method.Parameters = parameters;
        return method;
    }

    protected static vm_method_script MethodOf(vm_type_script type, string name) =>
        Assert.IsType<vm_method_script>(type.GetMethods().Single(m => m.Name == name));
}
