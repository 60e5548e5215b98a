using Airtime.Platform.Engine;

namespace Airtime.Platform.Ui;

/// <summary>The interface of a launch, kept as one of its services.</summary>
public static class UiRuntime
{
    extension(Runtime runtime)
    {
        /// <summary>The launch's interface layout, pointer routing and focus, made on first use.</summary>
        public UiSystem Ui => runtime.GetService(static r => new UiSystem(r));
    }
}
