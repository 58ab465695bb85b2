public partial class vm_type_native
{
    /// <summary>The generic instance of this host definition for machine type arguments, or null when the host refuses it.</summary>
    public override vm_type? MakeType(vm_type[] parameters)
    {
        var hostArgs = new Type[parameters.Length];
        for (var i = 0; i < hostArgs.Length; i++) hostArgs[i] = parameters[i].AsGenericArgument();
        Type instance;
        try
        {
            instance = mNativeType.MakeGenericType(hostArgs);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return null;
        }
        return vm_environment.MakeType(instance, this, parameters);
    }

    /// <summary>True when this binding was made for no machine arguments or for exactly these.</summary>
    public bool IsGenericParameters(vm_type[] parameters) => mGenericParameters == null || SequenceEqual(mGenericParameters, parameters);

    public void UpdateGenericParameters(vm_type[] parameters)
    {
        if (mGenericParameters != null) return;
        mGenericParameters = parameters;
        if (mNativeType.IsGenericType) mGenericDefinition ??= mNativeType.GetGenericTypeDefinition();
    }

    /// <summary>
    /// The generic fallback after the host reported a generic instance without compiled code:
    /// first over shared arguments (primitives stay, enumerations become their integer type,
    /// everything else the object root), then over the object root only. True when the binding
    /// now stands for another host type, so a failed call may be retried.
    /// </summary>
    public bool UpdateGenericType()
    {
        if (mGenericParameters == null || mGenericDefinition == null) return false;
        if (mGenericType == 0)
        {
            mGenericType = 1;
            var shared = new Type[mGenericParameters.Length];
            for (var i = 0; i < shared.Length; i++)
            {
                var t = mGenericParameters[i].AsGenericArgument();
                if (t.IsEnum)
                {
                    var u = Enum.GetUnderlyingType(t);
                    if (u == typeof(bool) || u == typeof(float) || u == typeof(double)) return false;
                    t = u;
                }
                else if (!t.IsPrimitive)
                {
                    t = typeof(object);
                }
                shared[i] = t;
            }
            var made = TryMake(shared);
            if (made == null) return false;
            if (made != mNativeType)
            {
                UpdateNativeType(made);
                return true;
            }
        }
        if (mGenericType == 1)
        {
            mGenericType = 2;
            var objects = new Type[mGenericParameters.Length];
            Array.Fill(objects, typeof(object));
            var made = TryMake(objects);
            if (made != null && made != mNativeType)
            {
                UpdateNativeType(made);
                return true;
            }
        }
        return false;
    }

    Type? TryMake(Type[] args)
    {
        try
        {
            return mGenericDefinition!.MakeGenericType(args);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Makes the binding stand for another host type and rebinds every member already bound.</summary>
    public void UpdateNativeType(Type hostType)
    {
        if (hostType == mNativeType) return;
        mNativeType = hostType;
        if (mMethods != null) foreach (var m in mMethods) m.UpdateNativeMethod();
        if (mFields != null) foreach (var f in mFields) f.UpdateNativeField();
    }
}
